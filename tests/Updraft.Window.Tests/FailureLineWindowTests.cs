/*
 * Plays one deliberately short glide through queued pointer input and checks the lose card that
 * follows. The steps depend on each other: menu, launch, press while falling, release, then the
 * card once it has fully faded in. Each wait runs frames up to a limit, and the layout is then
 * compared as rectangles in window pixels.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Game;
using Xunit.Abstractions;

namespace Updraft.Window.Tests;

/// <summary>
/// The lose card in a real window says why the flight ended, under its ribbon and inside the card.
/// UPDRAFT_FAILURE_SHOTS names a folder for the pictures of it.
/// </summary>
public class FailureLineWindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_glide_let_go_too_early_ends_on_a_lose_card_that_says_too_short(int width, int height)
    {
        if (GameWindow.NoDisplay(output)) return;
        using var game = new GameWindow(width, height, seed: 5);
        var (runtime, host) = (game.Runtime, game.Host);
        runtime.Start(Launcher.DefaultScene);
        bool Until(Func<bool> done, int frames = 1200) => game.Until(done, frames);

        Assert.True(Until(() => Scenes.Active.Name == GameplayScene.Name && StaticHelper.player.visual.character is { playing: true }
                                && StaticHelper.uiDirector.GetPanel<MainMenu>() is { } m && m.IsVisible()),
            "the menu never came up with a grounded character");
        var director = StaticHelper.uiDirector;
        director.GetPanel<MainMenu>()!.OnStartButton();
        var c = StaticHelper.player.visual.character!;
        // Waits until the vertical movement turns negative, so the press comes when the character
        // has begun to fall.
        Assert.True(Until(() => c.state == Character.State.IN_AIR && c.movementVector.Y < 0f, 240), "no launch");
        // a short glide from the top of the jump, then the finger lifts
        var at = new Vector2(width * 0.2f, height * 0.8f);
        // The press is only queued; the frames run by the next wait deliver it, and three of them
        // must be enough to start the glide.
        runtime.Input.QueuePointer(PointerEventKind.Down, at);
        Assert.True(Until(() => c.state == Character.State.GLIDING, 3), "the press did not glide");
        // The condition is never true, so this simply holds the glide for 30 frames.
        Until(() => false, 30);
        runtime.Input.QueuePointer(PointerEventKind.Up, at);

        var over = director.GetPanel<GameOver>()!;
        // Visible is not enough: the card counts as shown once its alpha reaches 1.
        Assert.True(Until(() => over.IsVisible() && over.GetComponent<CanvasGroup>()!.alpha >= 1f, 1800), $"no lose card; the character is {c.state}");
        Assert.Equal(Character.FailReason.TOO_SHORT, c.failReason);
        Assert.Equal("TOO SHORT", over.reasonLabel!.text);

        // under the ribbon, above the level's number, inside the card and the window
        var line = GameWindow.ScreenRect(over.reasonLabel);
        // The ribbon is the image on the title label's parent, and the card below is found the
        // same way from the level label. Moving either label in the hierarchy breaks these
        // lookups.
        var ribbon = GameWindow.ScreenRect(over.titleLabel!.Transform.Parent!.SceneObject.GetComponent<Image>()!);
        var level = GameWindow.ScreenRect(over.levelLabel);
        var card = GameWindow.ScreenRect(over.levelLabel.Transform.Parent!.SceneObject.GetComponent<Image>()!);
        output.WriteLine($"line {line}, ribbon {ribbon}, level {level}, card {card}");
        // Y grows downwards, and one pixel of overlap is allowed: with the ribbon ending at 300,
        // the line may start at 299.
        Assert.True(line.yMin >= ribbon.yMax - 1f && line.yMax <= level.yMin + 1f, $"the line {line} sits between the ribbon {ribbon} and the level {level}");
        Assert.True(line.xMin >= card.xMin && line.xMax <= card.xMax && card.xMin >= 0f && card.xMax <= width && card.yMin >= 0f && card.yMax <= height,
            $"the line {line} is inside the card {card} and the window");

        // The retry button is waited for separately, so a saved picture shows it at full opacity.
        Assert.True(Until(() => over.nextButton.alpha >= 1f, 300), "the retry button never came");
        var keep = Environment.GetEnvironmentVariable("UPDRAFT_FAILURE_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            Assert.True(host.WriteScreenshotNow(Path.Combine(keep, $"lose-too-short-{width}x{height}.png")));
        }
    }
}
