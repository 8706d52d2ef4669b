using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// The lose card says why the level was lost, in one line under "LEVEL FAILED": flights that end each way in
/// the real game, headless, on 03_LongGlide (a landing platform halfway, the finish at the end). The short one
/// is flown with presses alone; the others are set on their way in the air once the launch is made.
/// </summary>
public class FailureLineTests : IDisposable
{
    const float Frame = 1f / 60f;
    const int LONG_GLIDE = 3;
    readonly PublisherTestKit _kit = PublisherTestKit.ForTheGame(Frame);

    public void Dispose()
    {
        _kit.Dispose();
        TestScene.ClearRegistry();
    }

    Character OpenLevel(int id)
    {
        _kit.Ads.bannerLoadDelay = 3600f;
        _kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), _kit.Host.Runtime));
        Assert.True(_kit.RunUntil(() => Scenes.Active.Name == GameplayScene.Name, 10), "the loading scene hands over");
        PersistentData.SetRateShown();
        return _kit.RestartOnLevel(id);
    }

    static Bounds BoundsOf(string entity) =>
        StaticHelper.levelController.currentLevel!.entities.First(e => e.Name == entity).GetComponent<Collider>()!.WorldBounds;

    static float GroundTop() =>
        Scenes.FindActiveComponents<Collider>().Where(c => c.SceneObject.Tag == "Ground").Max(c => c.WorldBounds.Max.Y);

    /// <summary>Puts the flying character at a point with a velocity (an instant of some flight).</summary>
    static void Throw(Character c, Vector3 at, Vector3 velocity)
    {
        c.body!.Position = at;
        c.movementVector = velocity;
    }

    [Theory]
    [InlineData(Character.FailReason.TOO_SHORT, "TOO SHORT")]
    [InlineData(Character.FailReason.OVERSHOT, "OVERSHOT")]
    [InlineData(Character.FailReason.HIT_GROUND, "HIT THE GROUND")]
    [InlineData(Character.FailReason.FELL_OFF, "FELL OFF")]
    [InlineData(Character.FailReason.HIT_PLATFORM, "HIT THE PLATFORM")]
    public void The_lose_card_says_why_the_flight_ended(Character.FailReason reason, string line)
    {
        var c = OpenLevel(LONG_GLIDE);
        var landing = BoundsOf("Landing1");
        var finish = BoundsOf("Finish");
        _kit.Click("StartButton");
        Assert.True(_kit.RunUntil(() => c.state == Character.State.IN_AIR && c.movementVector.Y < 0f, 5), "launched");
        switch (reason)
        {
            case Character.FailReason.TOO_SHORT:
                // a short glide from the top of the jump, then let go: down long before the landing platform
                _kit.Host.PointerDown(new Vector2(Screen.Width * 0.2f, Screen.Height * 0.8f));
                _kit.Run(0.6f);
                _kit.Host.PointerUp(new Vector2(Screen.Width * 0.2f, Screen.Height * 0.8f));
                break;
            case Character.FailReason.OVERSHOT:
                Throw(c, new Vector3(0f, landing.Max.Y + 4f, landing.Max.Z - 2f), new Vector3(0f, 0f, 25f));
                break;
            case Character.FailReason.HIT_GROUND:
                Throw(c, new Vector3(0f, (landing.Min.Y + GroundTop()) / 2f, landing.Center.Z), new Vector3(0f, -5f, 0f));
                break;
            case Character.FailReason.FELL_OFF:
                Throw(c, new Vector3(1500f, 0f, landing.Center.Z), Vector3.Zero); // beside the ground, with nothing below
                break;
            case Character.FailReason.HIT_PLATFORM:
                Throw(c, new Vector3(0f, finish.Center.Y, finish.Min.Z - 4f), new Vector3(0f, 0f, 30f));
                break;
        }
        Assert.True(_kit.RunUntil(() => c.state == Character.State.DEAD, 10), $"the flight ends ({c.state} at {c.Transform.Position})");
        Assert.Equal(reason, c.failReason);
        var card = StaticHelper.uiDirector.GetPanel<GameOver>()!;
        Assert.True(_kit.RunUntil(card.IsVisible, 5), "the lose card opens");
        Assert.Equal(reason, StaticHelper.gameController.failReason);
        Assert.Equal("LEVEL FAILED", card.titleLabel!.text);
        Assert.Equal(line, card.reasonLabel!.text);
    }
}
