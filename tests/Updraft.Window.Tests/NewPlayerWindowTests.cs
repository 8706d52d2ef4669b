/*
 * Checks the game by its picture: text contrast, button places, skin brightness, the horizon and
 * the slot cards. Most tests open a GameWindow, bring the game to a known state, let fades settle
 * by stepping frames, then take a Shot and measure pixels at places projected from the UI or the
 * world. OnTheMenu is the common starting point, and Until does the waiting. The loading screen
 * test instead runs the executable as a process of its own, and the horizon dip test is plain
 * arithmetic without a window. Two tests send real X input and run only on Linux.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// What a new player meets in a real window, measured on the picture. UPDRAFT_NEW_PLAYER_SHOTS names a
/// folder for the pictures.
/// </summary>
public class NewPlayerWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Read once, when the class is first used. Null or empty means that no copies are kept.
    /// </summary>
    static readonly string? Keep = Environment.GetEnvironmentVariable("UPDRAFT_NEW_PLAYER_SHOTS");

    /// <summary>
    /// The picture goes into the game's own data folder and is read back from there. A kept copy
    /// has the window size in its name, so the sizes of one theory don't overwrite each other,
    /// while a later run replaces it.
    /// </summary>
    static PngImage Shot(GameWindow game, string name)
    {
        var path = Path.Combine(game.Dir, name + ".png");
        Assert.True(game.Host.WriteScreenshotNow(path), "no screenshot");
        if (!string.IsNullOrEmpty(Keep))
        {
            Directory.CreateDirectory(Keep);
            File.Copy(path, Path.Combine(Keep, $"{name}-{game.Host.Width}x{game.Host.Height}.png"), true);
        }
        return PngImage.Read(path);
    }

    static Rect ScreenRect(Component c) => WindowShapeTests.ScreenRect(c);

    /// <summary>
    /// The game is expected to lie beside the test assembly.
    /// </summary>
    static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Updraft.exe" : "Updraft");

    /// <summary>The executable started on a fresh data folder; its window's picture after this many frames.</summary>
    PngImage FirstStart(int width, int height, int frames, bool consent)
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-first-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var psi = new System.Diagnostics.ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--window-size", $"{width}x{height}" })
            psi.ArgumentList.Add(a);
        // With consent wanted, the variable stays as the test process has it. Without it, "0"
        // switches the dialog off for the child process only.
        if (!consent) psi.Environment["UPDRAFT_CONSENT_REQUIRED"] = "0";
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained while the game runs. Read only after the exit, a full pipe
        // could block the game and it would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the game is killed together with any processes it started, so that a
        // hung window does not outlive the test.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        string log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, log);
        // The log must agree with the case in both directions, or the picture would show the wrong
        // screen and its contrast would prove nothing.
        Assert.Equal(consent, log.Contains("Showing the consent dialog", StringComparison.Ordinal));
        if (!string.IsNullOrEmpty(Keep))
        {
            Directory.CreateDirectory(Keep);
            File.Copy(shot, Path.Combine(Keep, $"loading{(consent ? "-consent" : "")}-{width}x{height}.png"), true);
        }
        return PngImage.Read(shot);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_first_control_tip_reads_over_the_consent_dialog_and_on_the_loading_screen(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        // where the tip's pill lands in this window
        var view = new CanvasViewport(Canvas.DefaultReferenceResolution, new Vector2(width, height));
        // The tip's position is an offset from the middle of the canvas, whose size depends on the
        // window's shape, so the box is worked out anew for each size.
        var centre = view.CanvasSize / 2f + LoadingScene.TipPosition;
        // Canvas y runs up and window y runs down, so minus half the width with plus half the
        // height is the upper left corner in pixels, and b is the lower right.
        var a = view.CanvasToScreen(centre + new Vector2(-LoadingScene.TipSize.X, LoadingScene.TipSize.Y) / 2f);
        var b = view.CanvasToScreen(centre + new Vector2(LoadingScene.TipSize.X, -LoadingScene.TipSize.Y) / 2f);
        foreach (bool consent in new[] { true, false })
        {
            // the dialog holds the loading screen; without it the screen hands over after its bar, so look early
            var img = FirstStart(width, height, consent ? 60 : 10, consent);
            double c = img.TextContrast((int)a.X, (int)a.Y, (int)b.X, (int)b.Y);
            output.WriteLine($"{(consent ? "consent dialog" : "loading")}: tip at {a}-{b}, contrast {c:F1}:1");
            Assert.True(c >= 4.5, $"the tip's contrast is {c:F1}:1 {(consent ? "over the consent dialog" : "on the loading screen")}");
        }
    }

    /// <summary>Frames until a condition holds (false if it never did).</summary>
    static bool Until(GameWindow game, Func<bool> done, int frames = 1200)
    {
        // A frame runs before each check, so a condition that already holds still costs one frame.
        // A condition that is always false simply runs the given number of frames, which the tests
        // use to let things settle.
        for (int i = 0; i < frames; i++)
        {
            game.Frame();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>The game in a window, on the main menu with the character standing on the start platform.</summary>
    static GameWindow OnTheMenu(int width, int height)
    {
        // The caller owns the window and must dispose it. The rating is marked as shown before the
        // start, while the scene name is tested first in the wait because the player and the menu
        // are looked up only in the gameplay scene. The menu counts as up once its fade has
        // reached full alpha.
        var game = new GameWindow(width, height, seed: 5);
        PersistentData.SetRateShown();
        game.Runtime.Start(Launcher.DefaultScene);
        Assert.True(Until(game, () => Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.visual.character is { playing: true }
                                      && StaticHelper.uiDirector.GetPanel<MainMenu>() is { } m && m.GetComponent<CanvasGroup>()!.alpha >= 1f),
            "the menu never came up with a grounded character");
        return game;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_real_click_on_the_HUD_pause_button_pauses_the_flight_and_the_button_keeps_clear_of_the_counters(int width, int height)
    {
        if (GameWindow.NoDisplay(output) || !OperatingSystem.IsLinux()) return;
        using var game = OnTheMenu(width, height);
        var director = StaticHelper.uiDirector;
        director.GetPanel<MainMenu>()!.OnStartButton();
        var c = StaticHelper.player.visual.character!;
        var pause = Scenes.FindActiveComponent<PauseButton>()!;
        // Usable alone is not enough: the button must also have faded in fully, parents included,
        // before its place is measured and clicked. 240 frames are 4 s.
        Assert.True(Until(game, () => c.state == Character.State.IN_AIR && pause.Usable && ScreenAlpha(pause) >= 1f, 240), "no flight with the pause button");

        var button = ScreenRect(pause.button);
        foreach (var counter in new Component[] { director.GetHeader<Score>()!, director.GetHeader<LevelNumber>()!, director.GetHeader<Stars>()! })
        {
            var r = ScreenRect(counter);
            output.WriteLine($"{counter.Name} at {r}, pause button at {button}");
            Assert.False(r.Overlaps(button), $"the pause button overlaps {counter.Name}");
        }
        // The gap to the right edge must be under a tenth of the width: 54 pixels at 540 wide, 128
        // at 1280.
        Assert.True(button.xMax <= width && button.yMin >= 0 && width - button.xMax < width * 0.1f, $"the pause button is not in the top corner: {button}");
        Shot(game, "hud-pause");

        using var x = new XInput();
        // The click gets game.Frame so that it can step the game while it is being made.
        x.Click(button.center, game.Frame);
        var panel = director.GetPanel<PausePanel>()!;
        Assert.True(Until(game, () => panel.IsPaused, 10), "the click did not pause");
        // The same click must not also count as a press that makes the character glide.
        Assert.NotEqual(Character.State.GLIDING, c.state);
        Until(game, () => false, 20);
        Shot(game, "paused");
    }

    static float ScreenAlpha(Component c) => CanvasGroup.EffectiveAlpha(c.Transform);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Real_key_taps_walk_the_menu_both_ways_and_a_real_click_on_a_page_dot_turns_the_characters_page(int width, int height)
    {
        if (GameWindow.NoDisplay(output) || !OperatingSystem.IsLinux()) return;
        using var game = OnTheMenu(width, height);
        var director = StaticHelper.uiDirector;
        var menu = director.GetPanel<MainMenu>()!;
        // The holder is searched at any depth of the menu, but its "Button" must be a direct
        // child.
        Button ButtonOf(string holder) => menu.Transform.FindDeepChild(holder)!.Find("Button")!.SceneObject.GetComponent<Button>()!;
        var play = ButtonOf("StartButton");
        var customize = ButtonOf("CustomizeButton");
        var levels = menu.modeSwitch!.levels;
        Until(game, () => false, 30);
        // The walk below is written from the play button, so the focus has to be there before the
        // first key.
        Assert.Same(play, UINavigation.Current!.Focused);

        using var x = new XInput();
        // each key pressed and let go before the next frame, the shift held around the tab as fingers do
        void Tap(params nuint[] keys)
        {
            foreach (var k in keys) x.Key(k, true);
            foreach (var k in keys.Reverse()) x.Key(k, false);
            // The sleep gives the press and the release time to arrive before the first frame
            // polls, so the game has to notice a key that is already up again.
            Thread.Sleep(30);
            game.Frame();
            game.Frame();
        }
        string Name(Selectable? s) => s is null ? "nothing" : $"{s.Transform.Parent?.Name}/{s.Name}";
        // This is one continuous walk: each row starts from the focus the row before it left.
        // Changing or moving a row therefore changes what the following rows should expect. Shift
        // with Tab goes backwards, first from customize to play and then from play to the endless
        // switch.
        foreach (var (keys, expected) in new (nuint[], Selectable)[]
                 {
                     ([XInput.Down], customize), ([XInput.Up], play), ([XInput.Up], levels), ([XInput.Down], play),
                     ([XInput.Tab], customize), ([XInput.ShiftL, XInput.Tab], play), ([XInput.ShiftL, XInput.Tab], menu.modeSwitch!.endless),
                 })
        {
            Tap(keys);
            Assert.True(ReferenceEquals(expected, UINavigation.Current!.Focused),
                $"keys {string.Join("+", keys.Select(k => k.ToString("X")))} went to {Name(UINavigation.Current!.Focused)}, not {Name(expected)}");
        }
        Shot(game, "menu-keys");

        menu.OnCustomizeButton();
        var shop = director.GetPanel<Customize>()!;
        Assert.True(Until(game, () => shop.GetComponent<CanvasGroup>()!.alpha >= 1f, 120), "the characters did not open");
        // The dots and the pages both count from 0, so bubbles[1] is the second dot and must lead
        // to currentPage 1. The click waits for the full fade above.
        x.Click(ScreenRect(shop.bubbles[1].button!).center, game.Frame);
        Assert.True(Until(game, () => shop.pagedScroll.currentPage == 1, 10), "the click on the second dot did not turn the page");
        Until(game, () => false, 40);
        Shot(game, "customize-page-two");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void In_the_win_pose_the_face_seen_by_the_finish_camera_keeps_its_skin_colour(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        using var game = OnTheMenu(width, height);
        new SceneObject("Pilot").AddComponent<Autopilot>();
        StaticHelper.uiDirector.GetPanel<MainMenu>()!.OnStartButton();
        var c = StaticHelper.player.visual.character!;
        // Either end stops the wait, so a crash is reported at once by the next check and not
        // after all 5400 frames.
        Assert.True(Until(game, () => c.state is Character.State.FINISHED or Character.State.DEAD, 60 * 90), "the flight did not end");
        Assert.Equal(Character.State.FINISHED, c.state);
        var poser = StaticHelper.player.visual.GetComponentInChildren<CharacterPoser>()!;
        // The face is measured only when the winner pose is fully blended in, because the head
        // still moves during the blend.
        Assert.True(Until(game, () => poser.CurrentCharacterPose == CharacterPoser.Pose.Winner && poser.BlendProgress >= 1f, 120), "no win pose");
        Until(game, () => false, 30);

        var head = StaticHelper.player.visual.Transform.FindDeepChild("Head")!;
        // The expected colour comes from the face's own mesh, so the test needs no fixed colour
        // for the character.
        var skin = head.Find("Face")!.SceneObject.GetComponent<ProceduralMesh>()!.color;
        var img = Shot(game, "win-face");
        // both cheeks (below the eyes, beside the mouth, on the face's surface), the brighter of the two
        double drawn = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            // The offsets are in the head's local space and follow its pose. No frame is stepped
            // between the picture and this projection, so the point still matches the picture.
            var at = Camera.Main!.WorldToScreenPoint(head.TransformPoint(new Vector3(0.15f * side, 0.22f, 0.19f)));
            var around = new List<double>();
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    uint p = img.Pixel((int)at.X + dx, (int)at.Y + dy);
                    around.Add((((p >> 24) & 0xFF) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF)) / 3.0);
                }
            // The middle of the nine sorted values is their median, so a few stray pixels on an
            // edge or a highlight don't decide the result.
            around.Sort();
            drawn = Math.Max(drawn, around[around.Count / 2]);
        }
        // The skin's channels run from 0 to 1 and are scaled to the picture's 0 to 255. A skin of
        // (1, 0.8, 0.6) gives 204, so the brighter cheek must reach at least 163.2.
        double colour = (skin.r + skin.g + skin.b) / 3.0 * 255.0;
        output.WriteLine($"cheeks drawn {drawn:F0}, skin {colour:F0} ({drawn / colour:P0})");
        Assert.True(drawn >= colour * 0.8, $"the face is drawn at {drawn / colour:P0} of its skin colour's brightness");
    }

    [Theory]
    [InlineData(0.1f, 60f, 1f)]
    [InlineData(30f, 60f, 1f)]
    [InlineData(160f, 60f, 1f)]
    [InlineData(80f, 0f, 2.5f)]
    public void The_horizon_dip_is_where_a_ray_from_the_eye_just_grazes_the_curved_ground(float height, float start, float strength)
    {
        float dip = HorizonBand.Dip(height, start, strength);
        // how far below the eye the curved ground lies at a distance, seen as an angle
        double Below(double d) => Math.Atan((height + strength * 0.001 * Math.Pow(Math.Max(0, d - start), 2)) / d);
        // Near ground is steep below the eye and far ground sinks with the square of the distance,
        // so the smallest angle is the ray that just touches. For height 80, start 0 and strength
        // 2.5 the tangent is 80/d + 0.0025d, least near d = 179, where it is about 0.894, a dip of
        // about 41.8°.
        double least = double.MaxValue;
        for (double d = 0.5; d < 20_000; d += 0.5) least = Math.Min(least, Below(d));
        output.WriteLine($"eye {height} up: dip {dip * 180 / Math.PI:F2}°, least angle down to the ground {least * 180 / Math.PI:F2}°");
        // The 3 is a number of decimals, so the two angles must agree to about a thousandth of a
        // radian, or 0.06°.
        Assert.Equal(least, dip, 3);
        Assert.Equal(0f, HorizonBand.Dip(height, start, 0f)); // a flat world's horizon is the level line
    }

    [Theory]
    [InlineData(21, 2560, 1080)] // a coast: the sea runs on
    [InlineData(0, 2560, 1080)]
    [InlineData(21, 1280, 720)]
    [InlineData(-1, 2560, 1080)] // an endless stage's terraces
    public void Seen_from_high_up_in_a_wide_window_the_ground_runs_on_to_the_horizon_with_no_sky_beneath_it(int levelId, int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        var config = Resources.Load<LevelsConfig>(GameplayScene.LEVELS_CONFIG_PATH)!;
        // An id that is not in the progression gives -1, which is raised to 0 when the level
        // number is saved.
        int number = Array.FindIndex(config.premadeProgression, e => e.id == levelId);
        using var game = new GameWindow(width, height, seed: 5);
        PersistentData.SaveJsonData(new LevelController.Data { levelNumber = Math.Max(0, number), levelID = levelId }, LevelController.LEVEL_DATA_KEY);
        PersistentData.SetRateShown();
        // A negative id stands for endless mode, which has to be switched on before the runtime
        // starts.
        if (levelId < 0) EndlessMode.SetOn(true);
        game.Runtime.Start(Launcher.DefaultScene);
        Assert.True(Until(game, () => Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.visual.character is { playing: true }), "no level");
        Until(game, () => false, 5);
        // Panels, headers and the banner go because the check reads pixels along the bottom row,
        // where interface parts would be taken for ground.
        StaticHelper.uiDirector.ExitAllPanels(false);
        StaticHelper.uiDirector.ExitAllHeaders(false);
        TuloKit.hideBanner(); // the bottom row is the world's
        // the camera where a high flight takes it: 160 above the ground (120 above an endless start), looking down the course
        var cam = Camera.Main!;
        var rig = cam.Transform.Parent!.SceneObject;
        // The scripts found on the camera's rig are switched off so that none of them moves the
        // camera away from the pose set below. The camera itself has to stay on to draw.
        foreach (var b in rig.GetComponentsInChildren<Behaviour>()) if (b is not Camera) b.Enabled = false;
        Assert.True(cam.horizonColor.a > 0f, "no horizon for this level");
        float ground = cam.horizonGroundY;
        cam.Transform.Position = levelId < 0 ? new Vector3(0f, 120f, 100f) : new Vector3(0f, ground + 160f, 300f);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 28f * Mathf.Deg2Rad, 0f);
        Until(game, () => false, 10);
        var img = Shot(game, levelId < 0 ? "horizon-endless" : $"horizon-level{levelId:00}");

        // along the bottom of the picture, all below the level line: the ground or its haze, never the sky
        var sky = cam.clearColor;
        // Every eighth pixel is sampled, 320 of them at 2560 wide and 160 at 1280, on the fourth
        // row from the bottom.
        int skyLike = 0, n = 0;
        for (int x = 0; x < width; x += 8)
        {
            uint p = img.Pixel(x, height - 4);
            // A pixel holds red in its top byte, then green, then blue. Each is scaled to 0 to 1
            // to match the clear colour.
            float dr = ((p >> 24) & 0xFF) / 255f - sky.r, dg = ((p >> 16) & 0xFF) / 255f - sky.g, db = ((p >> 8) & 0xFF) / 255f - sky.b;
            // The distance covers all three channels together: 0.04 off in each gives 0.069 and
            // counts as sky, 0.05 off in each gives 0.087 and does not.
            if (MathF.Sqrt(dr * dr + dg * dg + db * db) < 0.08f) skyLike++;
            n++;
        }
        output.WriteLine($"level {levelId} at {width}x{height}: {skyLike} of {n} pixels along the bottom look like the sky");
        Assert.Equal(0, skyLike);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_won_slot_still_reads_as_a_card_apart_from_the_backdrop(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        using var game = OnTheMenu(width, height);
        var director = StaticHelper.uiDirector;
        var slots = director.GetPanel<Slots>()!;
        director.EnterPanel<Slots>(false);
        Assert.True(Until(game, () => slots.GetComponent<CanvasGroup>()!.alpha >= 1f, 120));
        var won = slots.slots[0];
        // The slot is marked as claimed directly, so no prize has to be won first.
        won.SetClaimed(true, false);
        Until(game, () => false, 45); // the headers' fades settle
        var img = Shot(game, "slots-won");

        // the card's inside, away from its frame and stamp, against the backdrop beside the row
        var card = ScreenRect(won);
        // For a card 100 wide and 200 high with its upper left corner at (50, 300), the backdrop
        // is read at (40, 400) and the inside at (100, 324).
        var backdrop = img.Pixel((int)(card.xMin - card.width * 0.1f), (int)card.center.Y);
        uint inside = img.Pixel((int)card.center.X, (int)(card.yMin + card.height * 0.12f));
        // Bytes 1 to 3 are blue, green and red, and the lowest byte is left out. On the scale of 0
        // to 255, colours 12 apart in each channel give 20.8 and pass the limit of 20, while 11
        // apart gives 19.1 and fails.
        double Distance(uint a, uint b) => Math.Sqrt(Enumerable.Range(1, 3).Sum(k => Math.Pow(((a >> (8 * k)) & 0xFF) - ((b >> (8 * k)) & 0xFF), 2.0)));
        output.WriteLine($"card at {card}: inside {inside:X8}, backdrop {backdrop:X8}, apart by {Distance(inside, backdrop):F0}");
        Assert.True(Distance(inside, backdrop) > 20, "the won slot's card melts into the backdrop");
        var stamp = ScreenRect(won.claimedCover.Transform.Find("Stamp")!.SceneObject.GetComponent<Image>()!);
        // The stamp may reach up to 12 pixels past either side of the card. Only the horizontal
        // extent is checked.
        Assert.True(stamp.xMin >= card.xMin - 12 && stamp.xMax <= card.xMax + 12, $"the stamp {stamp} runs off the card {card}");
    }
}
