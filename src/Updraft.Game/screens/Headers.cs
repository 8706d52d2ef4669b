using System.Globalization;
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The level number in the top centre.</summary>
public class LevelNumber : UIHeader
{
    public Text levelText = null!;

    /// <summary>Shows the 0-based level number as the player counts it, from 1.</summary>
    public void SetLevelNumber(int level) => levelText.text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", level + 1);

    /// <summary>Shows the 0-based endless stage as the player counts it, from 1.</summary>
    public void SetStage(int stage) => levelText.text = string.Format(CultureInfo.InvariantCulture, "STAGE {0}", stage + 1);
}

/// <summary>The run's score with a bouncing icon (top left).</summary>
public class Score : UIHeader
{
    public Text value = null!;
    public Image icon = null!;
    HeaderBounce? iconBounce;

    protected override void Start() => iconBounce ??= new HeaderBounce(icon.Transform);

    public void SetAmount(int amount)
    {
        value.text = CounterText.Of(amount);
        (iconBounce ??= new HeaderBounce(icon.Transform)).Play();
    }
}

/// <summary>
/// Decimal texts of counters, each made once in the process: a score that grows past the runtime's own cache of
/// small numbers would otherwise make a string per smash.
/// </summary>
static class CounterText
{
    const int Cached = 100_000;
    static string?[] texts = new string?[1024];

    public static string Of(int n)
    {
        if (n < 0 || n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        if (n >= texts.Length) Array.Resize(ref texts, Math.Min(Cached, Math.Max(n + 1, texts.Length * 2)));
        return texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Opens whatever the screen showing it assigned (the main menu assigns the settings panel).</summary>
public class SettingsButton : UIHeader
{
    public Action? OnActivate;
    /// <summary>The first start's pointer to the music switch, gone once the gear is pressed.</summary>
    public MusicHint? musicHint;

    public void OnSettingsButton()
    {
        StaticHelper.audio.uiClick.Play();
        if (musicHint.IsAlive()) musicHint!.Dismiss();
        OnActivate?.Invoke();
    }
}

/// <summary>Runs the back action its screen assigned, unless navigation is blocked.</summary>
public class BackButton : UIHeader
{
    public Action? OnActivate;
    /// <summary>While false the button does nothing at all.</summary>
    public bool allowed = true;

    public void OnBackButton()
    {
        if (!allowed) return;
        StaticHelper.audio.uiClick.Play();
        OnActivate?.Invoke();
    }
}

/// <summary>Turns the device's back key (Escape on a keyboard) into a scene-bound event.</summary>
public class AndroidBackButton : Behaviour
{
    public readonly UIEvent OnBackButton = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) OnBackButton.Invoke();
    }
}

/// <summary>
/// The short scale punch of a header icon. A new bounce starts the punch over from the icon's rest scale (the
/// scale it had when it first bounced), so bounces never stack; each runs on a pooled tween, so it allocates nothing.
/// </summary>
sealed class HeaderBounce(Transform icon)
{
    static readonly Vector3 PunchBy = new(0.2f, 0.2f, 0.2f);
    const float DURATION = 0.1f;
    const int VIBRATO = 10;

    Vector3 rest;
    bool restKnown, played;

    public void Play()
    {
        if (played)
        {
            Tweens.Kill(icon);
            if (restKnown) icon.LocalScale = rest;
        }
        played = true;
        Tweens.Run(this, DURATION, Easing.Default, static (HeaderBounce b, float k) => b.Step(k), null, icon);
    }

    void Step(float k)
    {
        if (!restKnown) { rest = icon.LocalScale; restKnown = true; }
        icon.LocalScale = rest + PunchBy * Punch.Factor(k, VIBRATO, 1f);
    }
}
