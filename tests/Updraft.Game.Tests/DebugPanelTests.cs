/*
 * Exercises the developer panel as DebugPanelBuilder builds it, inside a small headless scene.
 * Start registers and loads the scene, whose builder fills the StaticHelper references and this
 * class's fields; Open then taps the DEV button, which creates the rows on first use and pauses
 * the game. Tests find rows by label, work their controls, and compare the panel's live values
 * with the record in the settings store, which is written when the panel closes. Start must come
 * before Open, and Open before any row is looked up.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

public sealed class DebugPanelTests : IDisposable
{
    const string ValuesKey = "DEBUGUI_VALUES";

    /// <summary>
    /// Row captions from top to bottom for an empty store. Order matters: the full list is compared
    /// in sequence, and the tests reach CLOSE as row 0.
    /// </summary>
    static readonly string[] Labels =
    {
        "CLOSE", "UI Hide Level 0", "Level 0", "Open Slots UI", "Open Customize UI", "Get 100 stars",
        "Rotation mode", "Rotation Speed", "Gravity Multiplier", "Drag Multiplier", "GliderBoost Multiplier",
        "Developer customize", "Frame timings",
    };

    HeadlessHost? _host;
    Canvas _canvas = null!;
    DebugUI _panel = null!;
    /// <summary>
    /// Counts runs of the scene builder, which is how a restart is detected.
    /// </summary>
    int _loads;

    public DebugPanelTests()
    {
        TestScene.ClearRegistry();
    }

    public void Dispose()
    {
        _host?.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>
    /// beforeLoad runs after the host is created and before the scene loads, so records it puts in
    /// the store are there when the panel first reads them.
    /// </summary>
    HeadlessHost Start(Action? beforeLoad = null)
    {
        _host = HeadlessHost.ForTests();
        beforeLoad?.Invoke();
        // The builder stays registered, so a restart runs it again and points _canvas and _panel
        // at the new scene's objects. References taken from the old scene are stale after that.
        _host.Runtime.SceneManager.Register(TestScene.Name, _ =>
        {
            _loads++;
            _canvas = UIFactory.CreateCanvas("GameCanvas");
            StaticHelper.uiDirector = _canvas.SceneObject.AddComponent<UIDirector>();
            StaticHelper.levelController = new SceneObject("Levels").AddComponent<LevelController>();
            StaticHelper.gameController = new SceneObject("Game").AddComponent<GameController>();
            _panel = DebugPanelBuilder.Build(_canvas.Transform);
            StaticHelper.debugUI = _panel;
        });
        _host.LoadScene(TestScene.Name);
        _host.Step();
        return _host;
    }

    Vector2 ScreenCentre(Transform t)
    {
        var rt = (RectTransform)t;
        return rt.canvas!.CanvasToScreen(rt.WorldRect.center);
    }

    /// <summary>
    /// The DEV button gets a real tap. Without the extra frame the new rows would have no final
    /// rectangles, and taps aimed at their centres could miss.
    /// </summary>
    void Open()
    {
        _host!.Tap(ScreenCentre(_canvas.Transform.Find("DevButton")!));
        _host.Step(); // rows laid out
    }

    List<SceneObject> Rows() => _panel.ItemList!.Children.Select(c => c.SceneObject).ToList();

    /// <summary>
    /// Matches the start of the caption, case-sensitively, because some captions end in a changing
    /// number. "Level " finds "Level 0" but not "UI Hide Level 0". The first match wins, and a
    /// missing row throws.
    /// </summary>
    SceneObject Row(string label) => Rows().First(r => Label(r).StartsWith(label, StringComparison.Ordinal));

    static string Label(SceneObject row) => row.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.text;

    static string ValueText(SceneObject row) => row.Transform.Find("Value")!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Fires the button's event directly, with no hit test. The part is a child of the row:
    /// "Background" for the row itself, "Left" or "Right" for its arrows.
    /// </summary>
    static void Click(SceneObject row, string part) => row.Transform.Find(part)!.SceneObject.GetComponentInChildren<Button>()!.onClick.Invoke();

    [Fact]
    public void The_DEV_button_opens_the_built_panel_paused_and_CLOSE_resumes_at_normal_speed()
    {
        var host = Start();
        Assert.False(_panel.SceneObject.ActiveSelf);
        Assert.False(_panel.Initialized);
        // The panel is a root object of the scene although Build was given the canvas transform,
        // so fading the game canvas does not fade the panel.
        Assert.Same(_panel, Scenes.Active.RootObjects.First(o => o.GetComponent<DebugUI>() is not null).GetComponent<DebugUI>());

        // A speed other than 1 shows that CLOSE sets normal speed and does not bring back the
        // earlier one.
        Time.TimeScale = 0.5f;
        Open();
        Assert.True(_panel.SceneObject.ActiveSelf);
        Assert.Equal(Labels, Rows().Select(Label));
        Assert.Equal(Color.Red, Rows()[0].Transform.Find("Background")!.SceneObject.GetComponent<Image>()!.color);
        Assert.All(new[] { "Rotation Speed", "Gravity Multiplier", "Drag Multiplier", "GliderBoost Multiplier" },
            s => Assert.Equal("1.00", ValueText(Row(s))));

        Assert.Equal(0f, Time.TimeScale);
        float frozen = Time.GameTime;
        host.RunFrames(10);
        Assert.Equal(frozen, Time.GameTime);
        // Opening loads the values but writes nothing; the record first appears after CLOSE.
        Assert.False(SettingsStore.HasKey(ValuesKey));

        // a real tap on the first row, through the scroll list and the mask
        host.Tap(ScreenCentre(Rows()[0].Transform));
        Assert.False(_panel.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(SettingsStore.HasKey(ValuesKey));

        // opening again builds nothing new
        Open();
        Assert.Equal(Labels.Length, Rows().Count);
    }

    [Fact]
    public void Controls_change_the_values_at_once_and_reach_the_store_when_the_panel_closes()
    {
        // Gravity 9 lies above the slider's range, and the drag multiplier is left out, so it
        // reads as 0 and not as the default 1.
        Start(() => SettingsStore.SetString(ValuesKey, "{\"rotationMode\":1,\"gravityMultiplier\":9,\"rotationSpeedMultiplier\":1}"));
        Open();
        var rotation = Row("Rotation mode").GetComponentInChildren<Toggle>()!;
        Assert.True(rotation.isOn);
        // the slider clamps a stored value outside its range, and the clamped value is in force
        Assert.Equal("4.00", ValueText(Row("Gravity Multiplier")));
        Assert.Equal(4f, _panel.values.gravityMultiplier);
        Assert.Equal("0.00", ValueText(Row("Drag Multiplier")));

        rotation.isOn = false;
        Row("Developer customize").GetComponentInChildren<Toggle>()!.isOn = true;
        Row("Drag Multiplier").GetComponentInChildren<Slider>()!.value = 1.5f;
        Assert.Equal("1.50", ValueText(Row("Drag Multiplier")));
        Assert.Equal((0, 1.5f, true), (_panel.values.rotationMode, _panel.values.dragMultiplier, _panel.values.developerCustomize));
        // The store still holds the old 9 although the live value is 4, so neither clamping nor
        // editing writes through before the panel closes.
        Assert.Contains("\"gravityMultiplier\":9", SettingsStore.GetString(ValuesKey));

        int stars = StaticHelper.gameController.currency;
        Click(Row("Get 100 stars"), "Background");
        Assert.Equal(stars + 100, StaticHelper.gameController.currency);

        Click(Rows()[0], "Background");
        var stored = PersistentData.LoadJsonData<DebugUI.Values>(ValuesKey);
        Assert.Equal((0, 4f, 1.5f, true), (stored.rotationMode, stored.gravityMultiplier, stored.dragMultiplier, stored.developerCustomize));
    }

    [Fact]
    public void Frame_timings_overlay_lists_every_phase_stays_up_with_the_panel_closed_and_stops_timing_when_off()
    {
        var host = Start();
        var timings = host.Runtime.Timings;
        Open();
        Assert.False(timings.Enabled);
        Row("Frame timings").GetComponentInChildren<Toggle>()!.isOn = true;
        Assert.True(timings.Enabled);
        Click(Rows()[0], "Background"); // CLOSE
        // Two refresh periods guarantee that the overlay text has been rewritten with measured
        // times.
        host.RunSeconds(FramePhasesReadout.REFRESH_SECONDS * 2);

        var overlay = Scenes.Active.RootObjects.Select(o => o.GetComponent<FramePhasesReadout>()).Single(r => r is not null)!;
        Assert.True(overlay.SceneObject.ActiveInHierarchy && _panel.FrameTimingsShown);
        var lines = overlay.label!.text.Split('\n');
        // The search for a space starts at the last digit, so it skips the one before "ms" and
        // stops at the one before the number. "GPU wait 0.12 ms" is cut to "GPU wait", which keeps
        // names containing a space whole.
        Assert.Equal(new[] { "input", "physics", "behaviours", "tweens", "UI", "systems", "submission", "GPU wait", "frame" },
            lines.Select(l => l[..l.LastIndexOf(' ', l.Length - 4)]));
        Assert.All(lines, l => Assert.EndsWith(" ms", l));
        // the engine's own phases were measured (a headless host draws nothing)
        Assert.True(timings.Average(FramePhase.Behaviours) > 0);

        Open();
        Row("Frame timings").GetComponentInChildren<Toggle>()!.isOn = false;
        Assert.False(timings.Enabled);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void UI_hide_level_wraps_both_ways_and_fades_the_game_UI()
    {
        Start();
        Open();
        var row = Row("UI Hide Level");
        // A function and not a stored value, since alpha has to be read again after each click.
        float Alpha() => StaticHelper.uiDirector.SceneObject.GetComponent<CanvasGroup>()!.alpha;

        Click(row, "Right");
        Assert.Equal(("UI Hide Level 1", 0f), (Label(row), Alpha()));
        Click(row, "Right");
        Assert.Equal(("UI Hide Level 0", 1f), (Label(row), Alpha()));
        // There are two levels, so stepping left from 0 wraps to 1, the same place a step right
        // leads to.
        Click(row, "Left");
        Assert.Equal(("UI Hide Level 1", 0f), (Label(row), Alpha()));
        // Checked while alpha is 0: hiding the UI leaves the group interactable.
        Assert.True(StaticHelper.uiDirector.SceneObject.GetComponent<CanvasGroup>()!.interactable);
    }

    /// <summary>
    /// Left stops at level 0 instead of going negative; otherwise the buttons move by one, as in 3
    /// to 2 and 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("Left", 0, 0)]
    [InlineData("Left", 3, 2)]
    [InlineData("Right", 0, 1)]
    public void Level_buttons_clear_the_chosen_level_store_and_restart(string side, int start, int expected)
    {
        // The non-zero levelID is there so that the check for 0 below proves it was cleared.
        var host = Start(() => PersistentData.SaveJsonData(new LevelController.Data { levelNumber = start, levelID = 7 }, LevelController.LEVEL_DATA_KEY));
        Open();
        var row = Row("Level ");
        Assert.Equal("Level " + start, Label(row));
        int loadsBefore = _loads;

        Click(row, side);
        var stored = PersistentData.LoadJsonData<LevelController.Data>(LevelController.LEVEL_DATA_KEY);
        Assert.Equal((expected, 0), (stored.levelNumber, stored.levelID));
        // The change is already flushed before the restart, not left pending for a later save.
        Assert.False(SettingsStore.Instance.IsDirty);

        // The restart is not immediate, so the load count is read after two frames.
        host.RunFrames(2);
        Assert.Equal(loadsBefore + 1, _loads);
        Assert.Equal(1f, Time.TimeScale); // the closing panel gave time back
        Assert.False(_panel.SceneObject.ActiveSelf); // a fresh scene starts with the panel closed
    }

    [Fact]
    public void A_list_longer_than_the_panel_scrolls_by_dragging_within_its_ends()
    {
        var host = Start();
        Open();
        // Extra rows make the list overflow. The offset limit must exceed 500 so that the drag
        // below, 5 x 40 = 200 on screen, ends well short of either end.
        for (int i = 0; i < 8; i++) _panel.CreateButton("Extra " + i, Color.White, () => { });
        host.Step();
        var scroll = _panel.SceneObject.GetComponentInChildren<DebugScrollList>()!;
        Assert.True(scroll.MaxOffset > 500f, $"max offset {scroll.MaxOffset}");

        int stars = StaticHelper.gameController.currency;
        var at = ScreenCentre(Row("Get 100 stars").Transform);
        host.PointerDown(at);
        host.Step();
        for (int i = 1; i <= 5; i++)
        {
            host.PointerMove(at - new Vector2(0f, 40f * i));
            host.Step();
        }
        host.PointerUp();
        host.Step();
        Assert.InRange(scroll.Offset, 1f, scroll.MaxOffset - 1f);
        Assert.Equal(stars, StaticHelper.gameController.currency); // a drag is no click

        // Targets beyond either end are clamped: a huge one to MaxOffset, a negative one to 0.
        scroll.ScrollTo(1e6f);
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        scroll.ScrollTo(-5f);
        Assert.Equal(0f, scroll.Offset);
    }
}
