/*
 * Drives the game with fake X input, or a queued gamepad button, and counts the frames from
 * leaving the platform to gliding. Each case opens a window and an X connection, and a Session
 * ties the two together: it sends the input, steps frames and watches the character's state. The
 * order matters: wait for the menu, let it settle, move the pointer onto the play button, press as
 * the case asks, then measure. Whatever was pressed is released before the connection closes.
 */
using System.Runtime.InteropServices;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// A finger that goes down at any moment from the PLAY press on and stays down glides as soon as
/// the character has left the start platform, with real X events in a real window.
/// </summary>
public class HoldFromLaunchWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// nuint matches C's unsigned long on Linux, and bool is marshalled as a four-byte integer, the
    /// size of Xlib's Bool.
    /// </summary>
    static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, nuint delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, nuint delay);
    }

    const int FRAMES_PER_SECOND = 60;
    const int XK_SPACE = 0x20;

    /// <summary>How the player starts the run and when the finger that glides goes down.</summary>
    public enum Start { PressPlayAndHold, ClickPlayThenHold, SpaceHeldFromMenu, GamepadAHeldFromMenu }

    sealed class Session(GameWindow game, IntPtr display, ITestOutputHelper output)
    {
        /// <summary>
        /// XTest calls may sit in the client's buffer, so XSync sends them and waits until the
        /// server has processed them. Input should therefore be followed by a Frame, not by a bare
        /// game.Frame.
        /// </summary>
        public void Frame()
        {
            X.XSync(display, false);
            Thread.Sleep(4); // the server hands the events over before the window polls
            game.Frame();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        /// <summary>
        /// Steps up to 900 frames (15 s). The scene name is checked before the player and the menu
        /// are touched, and the play button must be reachable, so that a press sent afterwards has
        /// something to hit.
        /// </summary>
        public Character WaitForPlayableMenu()
        {
            for (int i = 0; i < 900; i++)
            {
                Frame();
                if (Scenes.Active.Name != GameplayScene.Name) continue;
                var c = StaticHelper.player.visual.character;
                var menu = StaticHelper.uiDirector.GetPanel<MainMenu>();
                if (c is { playing: true } && menu is not null && UINavigation.IsReachable(PlayButton())) return c;
            }
            // The failure may come before the gameplay scene exists, so the player and the UI are
            // checked for being alive before the message reads them.
            var ch = StaticHelper.player.IsAlive() ? StaticHelper.player.visual.character : null;
            throw new Xunit.Sdk.XunitException($"the menu never became playable: scene {Scenes.Active.Name}, character {ch?.state} playing {ch?.playing}, play reachable {(StaticHelper.uiDirector.IsAlive() ? UINavigation.IsReachable(PlayButton()) : false)}");
        }

        static Selectable PlayButton() => StaticHelper.uiDirector.GetPanel<MainMenu>()!.firstSelected!;

        /// <summary>
        /// XTest wants positions on the whole screen, so the window's own position is added. Screen
        /// -1 means the one the pointer is on.
        /// </summary>
        public void PointerTo(System.Numerics.Vector2 windowPoint)
        {
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            X.XTestFakeMotionEvent(display, -1, (int)(origin.X + windowPoint.X), (int)(origin.Y + windowPoint.Y), 0);
        }

        public void Button(bool down) => X.XTestFakeButtonEvent(display, 1, down, 0);

        /// <summary>
        /// XTest takes keycodes, which depend on the keyboard mapping, so the keysym is translated
        /// for this display.
        /// </summary>
        public void Space(bool down) => X.XTestFakeKeyEvent(display, X.XKeysymToKeycode(display, XK_SPACE), down, 0);

        public System.Numerics.Vector2 PlayCentre => UINavigation.ScreenRect(PlayButton()).center;

        /// <summary>Frames from the first frame off the platform to the first frame gliding (-1: never).</summary>
        public (int offPlatform, int toGlide, Character.State end) Measure(Character c, int frames)
        {
            // Both counts start at -1 for "never". Leaving the platform at frame 12 and gliding at
            // frame 15 gives (12, 3), and gliding in the very frame that leaves it gives 0. Death
            // or the finish ends the count early.
            int off = -1, glide = -1;
            for (int i = 0; i < frames && glide < 0; i++)
            {
                Frame();
                if (off < 0 && c.state != Character.State.GROUNDED) off = i;
                if (off >= 0 && c.state == Character.State.GLIDING) glide = i - off;
                if (c.state is Character.State.DEAD or Character.State.FINISHED) break;
            }
            output.WriteLine($"  off the platform after {off} frames, gliding {glide} frames later, {c.state}");
            return (off, glide, c.state);
        }
    }

    /// <summary>
    /// Nine starts at each of two window sizes make 18 cases. Only ClickPlayThenHold uses the last
    /// value, the seconds between letting go of the button and pressing it again.
    /// </summary>
    public static TheoryData<int, int, Start, float> Cases()
    {
        var data = new TheoryData<int, int, Start, float>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
        {
            data.Add(w, h, Start.PressPlayAndHold, 0f);
            // 1/6 s after the release is the frame the menu's own start tap falls in
            foreach (var after in new[] { 0.1f, 1f / 6f, 0.25f, 0.3f, 0.4f, 1.0f }) data.Add(w, h, Start.ClickPlayThenHold, after);
            data.Add(w, h, Start.SpaceHeldFromMenu, 0f);
            data.Add(w, h, Start.GamepadAHeldFromMenu, 0f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_finger_held_from_the_start_glides_right_after_the_launch(int width, int height, Start start, float pressAfter)
    {
        if (GameWindow.NoDisplay(output) || !OperatingSystem.IsLinux()) return;
        // For the gamepad case the host is told not to read a real gamepad, because the test feeds
        // the runtime's gamepad state itself.
        using var game = new GameWindow(width, height, seed: 7, virtualGamepad: start == Start.GamepadAHeldFromMenu);
        var display = X.XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        var s = new Session(game, display, output);
        try
        {
            game.Runtime.Start(Launcher.DefaultScene);
            var c = s.WaitForPlayableMenu();
            s.Frames(30); // the menu settles; a person reads it before pressing
            s.PointerTo(s.PlayCentre);
            s.Frames(2);
            switch (start)
            {
                case Start.PressPlayAndHold:
                    s.Button(true);
                    break;
                case Start.ClickPlayThenHold:
                    s.Button(true);
                    s.Frames(5);
                    s.Button(false);
                    // Seconds become whole frames by rounding: 0.1 s is 6 frames, 1/6 s is 10 and
                    // 0.25 s is 15.
                    s.Frames((int)MathF.Round(pressAfter * FRAMES_PER_SECOND));
                    s.Button(true);
                    break;
                case Start.SpaceHeldFromMenu:
                    s.Space(true);
                    break;
                case Start.GamepadAHeldFromMenu:
                    game.Runtime.Input.Gamepad.Connected = true;
                    game.Runtime.Input.Gamepad.QueueButton(GamepadButton.A, true);
                    break;
            }
            output.WriteLine($"{width}x{height} {start} {pressAfter}s");
            var (off, toGlide, _) = s.Measure(c, 4 * FRAMES_PER_SECOND);
            Assert.True(off >= 0, "the character never left the platform");
            // The limit is 18 frames. A character that never glided has -1 here and fails the same
            // check.
            Assert.InRange(toGlide, 0, (int)(0.3f * FRAMES_PER_SECOND));
        }
        finally
        {
            // Button and key state belongs to the X server, not to this window, so a press left
            // down would carry over into later tests. Both are released whichever case ran, and
            // synced before the connection closes.
            s.Button(false);
            s.Space(false);
            X.XSync(display, false);
            X.XCloseDisplay(display);
        }
    }
}
