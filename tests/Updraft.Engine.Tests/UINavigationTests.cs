using System.Numerics;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class UINavigationTests
{
    /// <summary>
    /// A 540×960 screen with three buttons in a row at the top (a, b, c), one below b (d), and one (e)
    /// under a panel that covers it, so no finger can reach it.
    /// </summary>
    static (HeadlessHost host, Dictionary<string, Button> buttons, List<string> clicks) Grid()
    {
        var host = HeadlessHost.ForTests();
        var buttons = new Dictionary<string, Button>();
        var clicks = new List<string>();
        host.Runtime.SceneManager.Register("nav", _ =>
        {
            var canvas = UIFactory.CreateCanvas();
            void Add(string name, float x, float y) =>
                buttons[name] = UIFactory.CreateButton(name, canvas.Transform, name, new Vector2(x, y), new Vector2(200, 120), Color.White, () => clicks.Add(name));
            Add("a", -300, 500);
            Add("b", 0, 500);
            Add("c", 300, 500);
            Add("d", 0, 200);
            Add("e", 0, -400);
            UIFactory.CreateImage("Cover", canvas.Transform, new Vector2(0, -400), new Vector2(600, 400), Color.Black);
        });
        host.LoadScene("nav");
        host.Step();
        return (host, buttons, clicks);
    }

    static string? FocusName => UINavigation.Current!.Focused?.Name;

    [Theory]
    // keys pressed in turn → the focus after each
    [InlineData("Right", "a")]                     // nothing focused: the first in reading order
    [InlineData("Right Right Right Right", "a b c c")] // stops at the edge
    [InlineData("Down Down Up", "a d b")]          // d is nearest below a; e is covered and never reached
    [InlineData("Tab Tab Tab Tab Tab", "a b c d a")] // reading order, wrapping, skipping the covered one
    public void ArrowsAndTabMoveTheFocusToTheReachableControls(string keys, string expected)
    {
        var (host, _, _) = Grid();
        using var _h = host;
        var seen = new List<string?>();
        foreach (var k in keys.Split(' '))
        {
            host.PressKey(Enum.Parse<Key>(k));
            seen.Add(FocusName);
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.True(UINavigation.Current!.ShowFocus);
    }

    [Theory]
    // keys pressed and let go before the next frame (a quick tap on a slow frame, a chord typed at once)
    [InlineData("Right Right Down Up Left", "a b d b a")]
    [InlineData("Tab Tab Shift+Tab Shift+Tab Shift+Tab", "a b a d c")]
    [InlineData("DPadRight DPadRight DPadDown", "a b d")]
    public void QuickTapsAndChordsMoveTheFocusAsHeldKeysDo(string keys, string expected)
    {
        var (host, _, _) = Grid();
        using var _h = host;
        host.ConnectGamepad();
        var seen = new List<string?>();
        foreach (var k in keys.Split(' '))
        {
            var parts = k.Split('+');
            foreach (var p in parts) Queue(host, p, true);
            foreach (var p in parts.Reverse()) Queue(host, p, false);
            host.Step();
            host.Step();
            seen.Add(FocusName);
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    static void Queue(HeadlessHost host, string name, bool down)
    {
        if (name == "Shift") name = nameof(Key.LeftShift);
        if (Enum.TryParse<Key>(name, out var key)) host.Runtime.Input.QueueKey(key, down);
        else host.Runtime.Input.Gamepad.QueueButton(Enum.Parse<GamepadButton>(name), down);
    }

    [Fact]
    public void EnterSpaceAndTheGamepadsAPressTheFocusedControlAndThePointerHidesTheFocus()
    {
        var (host, buttons, clicks) = Grid();
        using var _h = host;
        host.PressKey(Key.Enter); // nothing focused: the first press only shows where the focus starts
        Assert.Empty(clicks);
        Assert.Equal("a", FocusName);
        host.PressKey(Key.Enter);
        host.PressKey(Key.Space);
        host.PressButton(GamepadButton.A);
        Assert.Equal(["a", "a", "a"], clicks);

        UINavigation.Current!.Offer(buttons["c"]);
        host.PressButton(GamepadButton.DPadDown);
        Assert.Equal("d", FocusName);

        // a covered or switched-off control is not pressed
        buttons["d"].interactable = false;
        host.PressKey(Key.Enter);
        Assert.Equal(3, clicks.Count);
        buttons["d"].interactable = true;

        host.Tap(new Vector2(5, 5)); // the mouse is used: the frame goes, the focus stays
        Assert.False(UINavigation.Current!.ShowFocus);
        Assert.Equal("d", FocusName);
    }

    [Fact]
    public void AHeldStickMovesOnceThenRepeatsAfterADelay()
    {
        var (host, _, _) = Grid();
        using var _h = host;
        host.ConnectGamepad();
        UINavigation.Current!.Offer(null);
        var pad = host.Runtime.Input.Gamepad;
        pad.LeftStick = new Vector2(0.3f, 0f); // inside the dead zone
        host.Step();
        Assert.Null(FocusName);
        pad.LeftStick = new Vector2(0.9f, 0.1f);
        host.Step();
        Assert.Equal("a", FocusName);
        host.RunSeconds(UINavigation.RepeatDelay - 0.05f);
        Assert.Equal("a", FocusName);
        host.RunSeconds(0.1f);
        Assert.Equal("b", FocusName);
        host.RunSeconds(UINavigation.RepeatInterval);
        Assert.Equal("c", FocusName);
        pad.Connected = false; // pulled out: the stick lets go
        host.RunSeconds(1f);
        Assert.Equal("c", FocusName);
    }
}
