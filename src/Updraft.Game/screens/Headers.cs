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
    Tweener<Vector3>? bounceIconTween;

    public void SetAmount(int amount)
    {
        value.text = amount.ToString(CultureInfo.InvariantCulture);
        HeaderBounce.Play(ref bounceIconTween, icon.Transform);
    }
}

/// <summary>Opens whatever the screen showing it assigned (the main menu assigns the settings panel).</summary>
public class SettingsButton : UIHeader
{
    public Action? OnActivate;

    public void OnSettingsButton()
    {
        StaticHelper.audio.uiClick.Play();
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

/// <summary>The short scale punch of header icons; one kept tween per icon, restarted so bounces never stack.</summary>
static class HeaderBounce
{
    static readonly Vector3 Punch = new(0.2f, 0.2f, 0.2f);
    const float DURATION = 0.1f;

    public static void Play(ref Tweener<Vector3>? tween, Transform icon)
    {
        if (tween is null || !tween.IsActive)
        {
            tween = icon.TweenPunchScale(Punch, DURATION, 10, 1f).SetAutoKill(false);
            return;
        }
        tween.Restart();
    }
}
