using System.Globalization;
using System.Text;
using FlightPlanner = Updraft.Game.FlightPlanner;
using Updraft.LevelForge;

// Writes the campaign: three tutorials and the premade levels of the four worlds, each flown once by its
// reference flight to place its pieces. Usage: dotnet run --project tools/LevelForge -- [content folder]
if (args.Length > 0 && args[0] == "trace")
{
    // dotnet run --project tools/LevelForge -- trace "H2.0 R1.2:F" [window]: the reference flight, for writing courses
    float window = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 1f;
    Course.Designed.Clear();
    var traced = Course.Fly(args[1].Split('|'), window, window);
    foreach (var mark in traced.marks) Console.WriteLine(mark);
    foreach (var piece in traced.pieces)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{piece.kind} at y {piece.at.Y:0.0} z {piece.at.Z:0.0} size {piece.size.Z:0.0}"));
    foreach (var (early, late) in Course.Designed) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window -{early:0.00} +{late:0.00} s"));
    var h = traced.FlyHeld();
    Console.WriteLine($"held: {(h.finished ? "FINISHES" : "fails")} score {h.score}");
    return 0;
}
var content = args.Length > 0 ? args[0] : Path.Combine("content");
if (!Directory.Exists(Path.Combine(content, "Levels"))) { Console.Error.WriteLine($"no Levels folder under {content}"); return 1; }

var plans = Campaign.Plans();
var summary = new StringBuilder();
foreach (var plan in plans)
{
    var course = Course.Fly(plan.segments, plan.finishWindow, plan.landingWindow);
    var held = course.FlyHeld();
    var root = Levels.Build(plan, course);
    var header = "// Written by tools/LevelForge (do not edit by hand: change the generator and run it again).\n";
    var path = Path.Combine(content, "Levels", plan.folder, plan.file + ".json");
    File.WriteAllText(path, Node.Write(root.ToJson(), header));
    var finish = course.pieces.First(p => p.kind == Piece.Finish);
    summary.AppendLine(string.Create(CultureInfo.InvariantCulture,
        $"{plan.folder}/{plan.file} {plan.theme.world} ({plan.idea}): reference {course.seconds:0.0} s, {course.pieces.Count} pieces, length {course.Length():0}, finish {finish.size.Z:0} long; held {(held.finished ? "FINISHES" : "fails")} score {held.score}"));
}
Console.Write(summary);
return 0;

static class Campaign
{
    /// <summary>
    /// The campaign, level by level: the tutorials teach, each world brings a mechanic of its own, and the
    /// windows narrow from the first level to the last (forgiveness is the curve: long, low platforms early,
    /// short and higher ones later). Ids come from file order: every file keeps its name.
    /// </summary>
    public static List<LevelPlan> Plans()
    {
        var list = new List<LevelPlan>();
        void Tutorial(string file, string idea, float window, params string[] course) =>
            list.Add(new LevelPlan("1Tutorial", file, Theme.Meadow, 101 + list.Count, course, idea, window, window));
        void Premade(string file, Theme theme, string idea, float finish, float landing, params string[] course) =>
            list.Add(new LevelPlan("0Premade", file, theme, 1000 + (list.Count - 3) * 7, course, idea, finish, landing));

        Tutorial("00_Launch", "launch, glide, let go over the finish", 3.0f, "H2.4:S3 R*:F@-6");
        Tutorial("01_Glide", "a long glide to the far finish", 1.8f, "H2.6:S3 R0.5:T H0.8 R*:F@-6");
        Tutorial("02_Dive", "let go to dive through targets", 3.6f, "H2.4:S3 R0.9:T H0.8:S2,T H0.8:S3 R*:F@-8");

        var m = Theme.Meadow;
        Premade("00_FirstFlight", m, "two hops over targets to a wide finish", 1.6f, 1.6f, "H1.2:S2 R0.6:T H1.2:S2 R0.5:T H0.8 R*:F@-4");
        Premade("01_TargetAlley", m, "an alley of targets along the glide", 1.5f, 1.5f, "H1.0:S2 R0.5:T H1.0 R0.5:T- H1.0:S2 R0.5:T H0.8 R*:F@-4");
        Premade("02_Springboards", m, "a springboard chain", 1.4f, 1.4f, "H1.2:S2 R1.0 B:B R1.0:S2 B:B R1.0 B:S H1.0:S3,T R*:F@-4");
        Premade("03_LongGlide", m, "a long glide with a mid landing", 1.4f, 1.5f, "H2.5:S4 R1.2:T H0.8 R*:L@4", "H2.4:S4 R0.8:T H1.0 R*:F@10");
        Premade("04_DeepDrop", m, "a deep drop: dive, pull up, glide in", 1.3f, 1.4f, "H1.4:S2 R2.2:T H1.2:S3 R*:F@-4");
        Premade("05_WindmillHill", m, "a climb up the hill on springboards", 1.3f, 1.4f, "H1.0 R0.8 B:B R1.2:S2 B:V R1.4 B:B H1.0:S3 R*:F@-10");

        var c = Theme.Canyon;
        Premade("06_RedMesa", c, "vertical springboards up onto the mesa", 1.2f, 1.3f, "H1.0:S2 R0.8 B:V R1.3:S2 B:V H0.8:S2 R0.6:T- H0.5:T- R*:F@6");
        Premade("07_DustDevil", c, "an updraft of vertical springboards", 1.15f, 1.25f, "H1.2:S2 R0.7:T B:V R1.2:S2 B:V R1.2:T B:V H0.8:S3 R*:L@6", "H1.6:S3 R0.6:T H0.8 R*:F@14");
        Premade("08_CanyonRun", c, "a descent through the canyon over pillars", 1.1f, 1.2f, "H1.4:S3 R0.8:P14 H1.0:S2,T R0.9:P20 H1.0:S3 R*:L@6", "H1.2:S3 R0.8:P14 H1.0:T R*:F@6");
        Premade("09_SandstoneSteps", c, "steps down: a landing lower each time", 1.05f, 1.15f, "H1.4:S2 R0.6:T H0.8 R*:L@6", "H1.2:S2 R0.6:T H0.8 R*:L@6", "H1.2:S3 R0.6:T H0.8 R*:F@6");
        Premade("10_VultureRidge", c, "narrow pillars to pass over along the ridge", 1.0f, 1.1f, "H1.2:S3 R0.7:P14,T- H0.9:S2,T R0.7:P20,T- H0.9:S2 R*:L@6", "H1.2:S3 R0.7:P14,T H0.9:S2 R0.7:P20,T- H0.9:S2 R*:F@6");
        Premade("11_SunsetGorge", c, "across the gorge: a long glide, a vertical lift", 0.95f, 1.05f, "H2.4:S4 R0.7:T H1.0 R*:L@6", "H1.0 R0.8 B:V R1.2:S2,P16 H1.2:T R*:F@6");

        var s = Theme.Snow;
        Premade("12_FirstSnow", s, "moving targets timed to a gap", 0.85f, 0.95f, "H1.2:S2 R0.6:TM,P12,A48 H1.2 R0.6:TM,P20,A80 H0.9:S2 R*:L@10", "H1.2:S2 R0.6:TM,P12,A48 H1.0 R0.6:T- H0.6 R*:F@10");
        Premade("13_PineSlope", s, "a slalom: dive under the arches", 0.8f, 0.9f, "H1.4:S2 R0.8:T,A52 H1.0 R0.8:T,A70 H1.0:S2 R*:L@10", "H1.2:S2 R0.8:T,A46 H1.0 R0.8:T,A64 H0.9 R*:F@10");
        Premade("14_IcePillars", s, "ice pillars and arches to weave past", 0.95f, 0.95f, "H1.2:S2 R0.7:P14,T- H1.0:A60 R0.7:P24,T- H1.0:S2 R0.5:T- H0.5 R*:L@16", "H1.2:S2 R0.7:P14,T- H1.0:A60,T R0.7:P24,T- H0.9 R*:F@10");
        Premade("15_Avalanche", s, "a fast descent under low ice arches", 0.75f, 0.8f, "H1.0:S2 R1.2:A29,P-8 H0.8:T R1.0:A28,P-6 H0.8:S2 R*:L@10", "H1.0:S2 R1.1:A29,T H0.8 R1.0:A28,P-6 H0.8 R*:F@10");
        Premade("16_FrozenPeaks", s, "a climb over the peaks on springboards", 0.65f, 0.75f, "H1.0 R0.8 B:V R1.2:S2 B:B H0.8:T,A92 R*:L@10", "H1.2:S2 R0.7:TM,P10,A48 H1.0 R0.8:P16 H0.9:S2 R*:F@10");
        Premade("17_SummitLine", s, "the summit line: arches, moving targets, two landings", 0.6f, 0.7f, "H1.2:S2 R0.7:TM,A46,P12 H1.0 R0.7:P22,T- H0.9 R*:L@10", "H1.2:S2 R0.7:TM,P14,A46 H1.0:S2 R0.5:T- H0.5 R*:L@10", "H1.2:S2 R0.7:A45,T,P12 H0.9 R0.7:P22,T- H0.9 R*:F@10");

        var k = Theme.Coast;
        Premade("18_Harbour", k, "landings that bob in the harbour", 0.45f, 0.45f, "H1.6:S3 R0.7:T,P17 H1.0 R0.5:T- H0.6 R*:L@14~", "H1.6:S3 R0.7:T,P19 H1.0 R0.5:T- H0.6 R*:L@16~", "H1.4:S3 R0.7:T,P19 H0.9 R0.5:T- H0.6 R*:F@16");
        Premade("19_Lighthouse", k, "a climb to the lighthouse on springboards", 0.55f, 0.5f, "H1.4:S2 R0.7:T,P10 H0.8 R*:L@14~", "H1.4:S2 R0.7:T,P12 H0.9:T R*:L@16~", "H1.0 R0.8 B:V R1.2:S2 B:V R1.2 B:B H0.9:S3,T R*:F@16");
        Premade("20_SeaStacks", k, "sea stacks to weave past", 0.5f, 0.45f, "H1.2:S2 R0.7:P19 H1.0:T R0.7:P33 H1.0:S2 R*:L@14~", "H1.2:S2 R0.7:P19,T H1.0 R0.7:P33 H0.9:S2 R*:L@16~", "H1.2:S2 R0.7:P19,T H1.0 R0.7:P33 H0.9:S2 R*:F@16");
        Premade("21_TideRace", k, "moving targets over the tide", 0.6f, 0.5f, "H1.4:S2 R0.7:TM,P10,A56 H1.0 R0.7:TM H1.0:S2 R*:L@14~", "H1.4:S2 R0.7:TM,P10,A56 H1.0:S2 R*:L@14~", "H1.2:S2 R0.7:TM,P8 H0.9 R*:F@14");
        Premade("22_GullCliffs", k, "down the gull cliffs and a long leg over the sea", 0.38f, 0.4f, "H1.0:S2 R1.4:T,A28 H1.0:S2 R*:L@14~", "H2.6:S4 R0.7:T,P12 H1.2:S3 R0.7:P24 H1.0 R*:F@14");
        Premade("23_LastLight", k, "the last long glide to a small high finish", 0.45f, 0.45f, "H2.4:S4 R0.7:T,P19 H1.0 R*:L@14~", "H2.4:S4 R0.7:T,A76,P19 H1.0 R0.7:P37 H0.9 R*:L@14~", "H1.2:S2 R0.7:TM,P19 H1.0:S2 R0.7:P31 H0.9 R*:F@18");
        return list;
    }
}
