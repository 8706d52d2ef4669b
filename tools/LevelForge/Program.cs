using System.Globalization;
using System.Text;
using Updraft.LevelForge;

// Writes the campaign: three tutorials and the premade levels of the four worlds, each flown once by its
// reference flight to place its pieces. Usage: dotnet run --project tools/LevelForge -- [content folder]
var content = args.Length > 0 ? args[0] : Path.Combine("content");
if (!Directory.Exists(Path.Combine(content, "Levels"))) { Console.Error.WriteLine($"no Levels folder under {content}"); return 1; }

var plans = Campaign.Plans();
var summary = new StringBuilder();
foreach (var plan in plans)
{
    var course = Course.Fly(plan.segments, plan.finishLength);
    var held = course.FlyHeld();
    var root = Levels.Build(plan, course);
    var header = "// Written by tools/LevelForge (do not edit by hand: change the generator and run it again).\n";
    var path = Path.Combine(content, "Levels", plan.folder, plan.file + ".json");
    File.WriteAllText(path, Node.Write(root.ToJson(), header));
    summary.AppendLine(string.Create(CultureInfo.InvariantCulture,
        $"{plan.folder}/{plan.file} {plan.theme.world}: reference {course.seconds:0.0} s, {course.pieces.Count} pieces, length {course.Length():0}; held {(held.finished ? "FINISHES" : "fails")} score {held.score}"));
}
Console.Write(summary);
return 0;

static class Campaign
{
    public static List<LevelPlan> Plans()
    {
        var list = new List<LevelPlan>
        {
            new("1Tutorial", "00_Launch", Theme.Meadow, 101, ["H2.0:S3 R1.2:F"], 34f),
            new("1Tutorial", "01_Glide", Theme.Meadow, 102, ["H2.6:S3 R0.5:T H0.6 R1.2:F"], 30f),
            new("1Tutorial", "02_Dive", Theme.Meadow, 103, ["H2.6:S2 R0.9:T H1.6:S3,T R1.2:F"], 28f),
        };
        // ids come from file order: the first five keep their names, the rest follow them
        string[] names =
        [
            "00_FirstFlight", "01_TargetAlley", "02_Springboards", "03_LongGlide", "04_DeepDrop", "05_WindmillHill",
            "06_RedMesa", "07_DustDevil", "08_CanyonRun", "09_SandstoneSteps", "10_VultureRidge", "11_SunsetGorge",
            "12_FirstSnow", "13_PineSlope", "14_IcePillars", "15_Avalanche", "16_FrozenPeaks", "17_SummitLine",
            "18_Harbour", "19_Lighthouse", "20_SeaStacks", "21_TideRace", "22_GullCliffs", "23_LastLight",
        ];
        Theme[] worlds = [Theme.Meadow, Theme.Canyon, Theme.Snow, Theme.Coast];
        for (int i = 0; i < names.Length; i++)
        {
            var theme = worlds[i / 6];
            // a held flight must not finish past the first two levels, and should break little on the way
            // the first two are short hops written out, so their finish can be seen from the start
            string[]? fixedCourse = i switch
            {
                0 => ["H1.2:S2 R0.6:T H1.2:S2 R0.5:T H0.8 R1.1:F"],
                1 => ["H1.0:S2 R0.5:T H1.0 R0.5:T- H1.0:S2 R1.1:F"],
                _ => null,
            };
            if (fixedCourse is not null)
            {
                list.Add(new LevelPlan("0Premade", names[i], theme, 1000 + i * 7, fixedCourse));
                continue;
            }
            LevelPlan? plan = null;
            int bestHeld = int.MaxValue;
            for (int attempt = 0; attempt < 40 && bestHeld > 0; attempt++)
            {
                var tried = new LevelPlan("0Premade", names[i], theme, 1000 + i * 7, Compose(i, attempt));
                var held = Course.Fly(tried.segments, tried.finishLength).FlyHeld();
                if (held.finished && i >= 2) continue;
                if (held.score < bestHeld) { bestHeld = held.score; plan = tried; }
            }
            list.Add(plan ?? throw new InvalidOperationException($"no course for {names[i]} that a held flight fails"));
        }
        return list;
    }

    /// <summary>
    /// The reference flight of premade level i: more platforms, dives, springboards and targets as the
    /// campaign goes on, from about 8 s of flight in the first level to 35-40 s in the last.
    /// </summary>
    static string[] Compose(int i, int attempt)
    {
        var rng = new Random(77 + i * 13 + attempt * 1009);
        float F(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        string D(float x) => x.ToString("0.0", CultureInfo.InvariantCulture);
        int segments = i < 3 ? 1 : i < 8 ? 2 : i < 16 ? 3 : 4;
        float total = 8f + 30f * i / 23f;
        float perSegment = total / segments;
        var result = new List<string>();
        // the course keeps within a band of heights, so the ground stays in view and supports stay short
        const float CEILING = 38f, FLOOR = 8f;
        for (int s = 0; s < segments; s++)
        {
            bool last = s == segments - 1;
            var beats = new List<string> { $"H{D(F(1.0f, 1.4f))}:S{2 + rng.Next(2)}", $"R{D(F(0.6f, 0.9f))}" };
            float used = 2.2f;
            int beat = 0;
            float startY = s == 0 ? 0f : Course.Fly(result, 24f).path[^1].Y;
            while (used < perSegment - 2.0f)
            {
                var soFar = new List<string>(result) { string.Join(' ', beats) };
                float y = Course.Fly(soFar, 24f).path[^1].Y - startY * 0f;
                int kind = y > CEILING ? 0 : y < FLOOR ? 1 : (i + s + beat) % (i < 2 ? 2 : i < 6 ? 3 : 4);
                beat++;
                switch (kind)
                {
                    case 0: // dive through a target, then a short pull-up
                    {
                        float r = y > CEILING ? F(1.5f, 2.1f) : F(0.6f, 1.0f), h = F(1.0f, 1.4f);
                        beats.Add($"R{D(r)}:T{(rng.Next(3) == 0 ? "+" : "")}{(i > 8 && rng.Next(4) == 0 ? "M" : "")}");
                        beats.Add($"H{D(h)}:S{2 + rng.Next(3)}");
                        used += r + h;
                        break;
                    }
                    case 1: // pump: a short release and a new boost, a trail to follow and a target at its top
                    {
                        float r = F(0.4f, 0.6f), h = F(1.4f, 2.0f);
                        beats.Add($"R{D(r)}:S2");
                        beats.Add($"H{D(h)}:T-");
                        used += r + h;
                        break;
                    }
                    case 2: // a springboard in a dive, a trail along its arc
                    {
                        float r = F(0.8f, 1.2f), h = F(0.8f, 1.2f);
                        string board = (i + beat) % 3 == 0 ? "V" : (i + beat) % 3 == 1 ? "B" : "S";
                        beats.Add($"R{D(r)}");
                        beats.Add($"B:{board}");
                        beats.Add($"R0.5:S2");
                        beats.Add($"H{D(h)}:S3,T");
                        used += r + h + 0.5f;
                        break;
                    }
                    default: // a long glide with a late target below it
                    {
                        float h = F(1.5f, 2.5f), r = F(0.6f, 0.9f);
                        beats.Add($"H{D(h)}:S4");
                        beats.Add($"R{D(r)}:T");
                        beats.Add($"H{D(F(0.8f, 1.2f))}");
                        used += h + r + 1.0f;
                        break;
                    }
                }
            }
            beats.Add($"R{D(F(1.0f, 1.3f))}:{(last ? "F" : "L")}");
            result.Add(string.Join(' ', beats));
        }
        return result.ToArray();
    }
}
