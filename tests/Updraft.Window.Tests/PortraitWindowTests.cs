/*
 * Renders the model of each roster entry again in a real window and compares the pixels with the
 * PNG in the resources folder. Each model is placed on the shared stage, drawn, captured and
 * destroyed before the next one. Mismatches are gathered in a list, so one run names every
 * portrait that drifted, and the verdict falls after the window has closed.
 */
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>The shipped portraits are the models themselves: rendering each template again gives its committed PNG.</summary>
public class PortraitWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_shipped_portrait_matches_a_fresh_render_of_its_model()
    {
        if (RaylibHost.MissingDisplay() is not null)
        {
            output.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "updraft-portraits-" + Guid.NewGuid().ToString("N"));
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, Seed = 1, Headless = false, LogToConsole = false });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 270, Height = 480, FitToMonitor = false });
        Camera? camera = null;
        // The camera is null until this callback runs, so the scene has to be started before the
        // loop places anything.
        runtime.SceneManager.Register("portrait-check", _ => camera = CharacterPortraits.BuildStage());
        var drifted = new List<string>();
        try
        {
            host.AddDiscoveredModules(typeof(RaylibHost).Assembly);
            host.Open();
            runtime.Start("portrait-check");
            Assert.True(host.Frame());
            foreach (var entry in CharacterRoster.Entries)
            {
                var copy = CharacterPortraits.Place(Resources.LoadTemplate(CharacterRoster.TemplatePath(entry.id))!, camera!);
                Color32[]? fresh = null;
                for (int i = 0; i < 3; i++) Assert.True(host.Frame());
                // The pixels arrive through the callback, so fresh is checked only after another
                // frame has run.
                Assert.True(CharacterPortraits.Capture(px => fresh = px));
                Assert.True(host.Frame());
                Assert.NotNull(fresh);
                // Removed at once, so this model can't appear in the next entry's picture.
                SceneObject.DestroyImmediate(copy);

                var shipped = PngImage.Read(Path.Combine(Resources.Root, CharacterAvatars.FileFor(entry.id)));
                Assert.Equal((CharacterPortraits.SIZE, CharacterPortraits.SIZE), (shipped.Width, shipped.Height));
                long sum = 0;
                int off = 0;
                for (int i = 0; i < fresh!.Length; i++)
                {
                    // Sums the four channel differences, 0 to 1020. A pixel that is 20 off in
                    // three channels makes 60 and is not counted as off; 21 in each makes 63 and
                    // is.
                    int d = Math.Abs(fresh[i].r - shipped.Rgba[i * 4]) + Math.Abs(fresh[i].g - shipped.Rgba[i * 4 + 1]) +
                            Math.Abs(fresh[i].b - shipped.Rgba[i * 4 + 2]) + Math.Abs(fresh[i].a - shipped.Rgba[i * 4 + 3]);
                    sum += d;
                    if (d > 60) off++;
                }
                // The two limits catch different changes. A shift of 3 in each channel gives a
                // mean of 3 with no pixel off, while 2% of the pixels differing by 100 give a mean
                // of only 0.5 but exceed the 1% limit.
                float mean = sum / (4f * fresh.Length);
                output.WriteLine($"{entry.id}: mean channel difference {mean:0.00}, {off} pixels off");
                // rasterisers may differ in the last bit of an edge; a changed model moves whole parts
                if (mean > 2f || off > fresh.Length / 100) drifted.Add($"{entry.id} ({mean:0.00}, {off} px)");
            }
        }
        finally
        {
            host.Dispose();
        }
        Assert.True(drifted.Count == 0, "portraits that no longer show their model (render them again with --scene portraits): " + string.Join(", ", drifted));
    }
}
