using System.Globalization;
using System.Numerics;
using Updraft.Engine;
using Xunit.Abstractions;

namespace Updraft.Game.Tests;

/// <summary>
/// A newcomer's first session in the real game with the kit configuration it ships with: the clock of the
/// kit runs with the frames, adverts load and show as the local network does. The player fails the first
/// tutorial three times, then flies on with a person's timing, reading each screen before pressing on.
/// </summary>
public class FirstSessionTests
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// A newcomer's pace: seconds on the menu before PLAY, on a result screen or an advert once it can be left;
    /// the first tries are slow (a new player looks the screen over: three failed tries took about three minutes).
    /// </summary>
    const float MENU_DWELL = 6f, SCREEN_DWELL = 4f, AD_DWELL = 1.5f, FIRST_TRIES_DWELL = 45f;
    const int FAILED_TRIES = 3;
    /// <summary>Tutorials and premade levels finished before the first interstitial may come.</summary>
    const int QUIET_LEVELS = 5;
    /// <summary>Levels finished before the rating question may come.</summary>
    const int RATE_AFTER = 5;

    readonly ITestOutputHelper _out;

    public FirstSessionTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_newcomer_who_fails_the_first_tutorial_three_times_meets_no_advert_before_five_levels_and_no_rating_question_before_the_fifth()
    {
        using var kit = new PublisherTestKit(frameDelta: Frame);
        kit.Options.AdPresenter = new CanvasAdPresenter();
        kit.Options.Ads.LoadDelay = 1.5f;
        kit.Options.Ads.InterstitialSeconds = 5f;
        var packaged = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Config"), "tulokit_*.json").Single();
        kit.WritePackaged(File.ReadAllText(packaged));
        TestScene.ClearRegistry();
        kit.Start();
        kit.RunUntilDone();
        Resources.Root = null;
        Launcher.RegisterScenes(kit.Host.Runtime);
        var sessionStart = kit.Now;
        kit.Host.LoadScene(Launcher.StartScene(CommandLine.Parse([]), kit.Host.Runtime));

        var person = new Newcomer(kit, () => (float)(kit.Now - sessionStart).TotalMinutes);
        var firstAdvert = ((float minutes, int finished)?)null;
        var firstRate = ((float minutes, int finished, bool overDialog)?)null;
        int failedFirst = 0;
        bool rateSeen = false;
        UIDirector? lastDirector = null;
        int framesInScene = 0;
        float Minutes() => (float)(kit.Now - sessionStart).TotalMinutes;
        while (Minutes() < 30f && !(rateSeen && person.Finished > RATE_AFTER))
        {
            kit.Step();
            person.Act();
            if (firstAdvert is null && kit.Network.ActiveCard is { Kind: AdKind.Interstitial }) firstAdvert = (Minutes(), person.Finished);
            // a scene's panels are all up until its director has started and entered the menu
            var director = StaticHelper.uiDirector.IsAlive() ? StaticHelper.uiDirector : null;
            framesInScene = director == lastDirector ? framesInScene + 1 : 0;
            lastDirector = director;
            var rate = director?.GetPanel<AndroidRate>();
            if (!rateSeen && framesInScene > 2 && rate is not null && rate.IsVisible())
            {
                rateSeen = true;
                bool over = TuloKit.isShowingDialog || StaticHelper.uiDirector.panels.Any(p => p.IsVisible() && p is not (MainMenu or AndroidRate));
                firstRate = (Minutes(), person.Finished, over);
            }
            failedFirst = person.FailedFirst;
        }

        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{person.Attempts} tries, {person.Finished} levels finished in {Minutes():0.0} min; failed the first tutorial {failedFirst} times; finished the fifth level at {person.FinishedAt.ElementAtOrDefault(QUIET_LEVELS - 1):0.0} min"));
        _out.WriteLine(firstAdvert is { } a ? $"first interstitial at {a.minutes:0.0} min after {a.finished} levels" : "no interstitial");
        _out.WriteLine(firstRate is { } r ? $"rating question at {r.minutes:0.0} min after {r.finished} levels" : "no rating question");

        Assert.Equal(FAILED_TRIES, failedFirst);
        Assert.True(person.Finished > QUIET_LEVELS, $"the session ended after {person.Finished} levels");
        Assert.True(firstAdvert is null || firstAdvert.Value.finished >= QUIET_LEVELS, $"an interstitial after {firstAdvert?.finished} levels, at {firstAdvert?.minutes:0.0} min");
        Assert.NotNull(firstRate);
        Assert.True(firstRate.Value.finished >= RATE_AFTER, $"the rating question after {firstRate.Value.finished} levels");
        Assert.False(firstRate.Value.overDialog, "the rating question opened over another dialog");
    }

    /// <summary>
    /// Plays as a newcomer does: presses whatever the screen offers to go on once it has had a look, declines
    /// the advert offers, fails its first tries with a short hop off the start, then flies with a person's timing.
    /// </summary>
    sealed class Newcomer
    {
        readonly PublisherTestKit kit;
        readonly Func<float> minutes;
        readonly Dictionary<string, float> seenFor = new();
        Character? flying;
        bool counted;

        public int Attempts, FailedFirst;
        public readonly List<float> FinishedAt = new();
        public int Finished => StaticHelper.levelController.IsAlive() ? StaticHelper.levelController.data.levelNumber : 0;

        public Newcomer(PublisherTestKit kit, Func<float> minutes)
        {
            this.kit = kit;
            this.minutes = minutes;
        }

        // what a newcomer presses to go on, and how long it looks first; the advert's own offers are declined
        static readonly (string name, float dwell)[] GoOn =
        [
            ("CloseButton", SCREEN_DWELL),
            ("SpinFree", SCREEN_DWELL),
            ("Next", SCREEN_DWELL),
            ("NoThanks", SCREEN_DWELL),
            ("NextButton", SCREEN_DWELL),
            ("StartButton", MENU_DWELL),
        ];

        float DwellOn(string name, float dwell) => name == "StartButton" && Attempts < FAILED_TRIES ? FIRST_TRIES_DWELL : dwell;

        public void Act()
        {
            Watch();
            var net = kit.Network;
            if (net.ActiveCard is { } card)
            {
                if (card.CanClose && Looked("advert", AD_DWELL)) net.CloseActiveCard();
                return;
            }
            seenFor.Remove("advert");
            foreach (var (name, dwell) in GoOn)
            {
                var s = Reachable(name);
                if (s is null) { seenFor.Remove(name); continue; }
                if (!Looked(name, DwellOn(name, dwell))) return;
                seenFor.Remove(name);
                Press(UINavigation.ScreenRect(s).center);
                if (name == "StartButton") Fly();
                return;
            }
        }

        bool Looked(string key, float dwell)
        {
            seenFor[key] = seenFor.GetValueOrDefault(key) + Frame;
            return seenFor[key] >= dwell;
        }

        void Press(Vector2 at)
        {
            kit.Host.PointerDown(at);
            kit.Step();
            kit.Host.PointerUp(at);
        }

        /// <summary>The control of that name (or the button in the holder of that name) that a finger can reach now.</summary>
        static Selectable? Reachable(string name) =>
            Scenes.FindActiveComponents<Selectable>().FirstOrDefault(s => (s.SceneObject.Name == name || s.Transform.Parent?.SceneObject.Name == name)
                && UINavigation.IsReachable(s));

        void Fly()
        {
            Attempts++;
            flying = StaticHelper.player.visual.character;
            counted = false;
            if (Attempts <= FAILED_TRIES) new SceneObject("Hop").AddComponent<ShortHop>();
            else Autopilot.Add(PilotKind.HumanTimed, Attempts);
        }

        void Watch()
        {
            if (flying is null || counted || !flying.IsAlive()) return;
            if (flying.state == Character.State.FINISHED)
            {
                counted = true;
                FinishedAt.Add(minutes());
            }
            else if (flying.state == Character.State.DEAD)
            {
                counted = true;
                if (Attempts <= FAILED_TRIES && Finished == 0) FailedFirst++;
            }
        }
    }

    /// <summary>A first try: a short press half a second into the air, and the character comes down short.</summary>
    sealed class ShortHop : Behaviour
    {
        float inAir;

        protected override void Update()
        {
            var c = StaticHelper.player.visual.character;
            if (c is null || c.state is Character.State.GROUNDED) return;
            float was = inAir;
            inAir += Time.DeltaTime;
            var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.85f);
            if (was < 0.5f && inAir >= 0.5f) EngineRuntime.Current.Input.QueuePointer(PointerEventKind.Down, at);
            if (was < 0.8f && inAir >= 0.8f) EngineRuntime.Current.Input.QueuePointer(PointerEventKind.Up, at);
        }
    }
}
