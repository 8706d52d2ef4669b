using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// On/off switches for sound, music, vibration and (on the desktop) smooth edges, the consent withdrawal, and the way back to the
/// main menu. Each switch object has a track "Display" holding the knob "Bubble" (at x +81 on, −81
/// off) and the labels "TextOn" and "TextOff", of which only the matching one is opaque.
/// </summary>
public class Settings : UIPanel
{
    const float SWITCH_DURATION = 0.5f;
    const float LABEL_FADE = 0.15f;
    const float LABEL_DELAY = 0.35f;
    const float KNOB_X = 81f;

    public Color BackgroundON;
    public Color BackgroundOFF;
    public Color BubbleON;
    public Color BubbleOFF;
    public SceneObject SoundButton = null!;
    public SceneObject MusicButton = null!;
    public SceneObject HapticButton = null!;
    /// <summary>Smooth edges (multisampling) of the desktop window, from the next start; absent where there is no such window.</summary>
    public SceneObject? AntialiasingButton;
    public SceneObject WithdrawConsent = null!;
    /// <summary>Stacks the card's rows; rearranged once the hidden switches and buttons are known.</summary>
    public CardStack? layout;

    protected override void OnSetup()
    {
        SetButtonState(SoundButton, PersistentData.LoadSoundState(), false);
        SetButtonState(HapticButton, PersistentData.LoadHapticState(), false);
        if (TuloKit.isGdprApplicable() == false) WithdrawConsent.SetActive(false);
        // The vibration switch exists only off Android.
        if (Application.Platform == RuntimePlatform.Android) HapticButton.SetActive(false);
        if (AntialiasingButton is not null)
        {
            SetButtonState(AntialiasingButton, PersistentData.LoadAntialiasingState(), false);
            if (Application.Platform != RuntimePlatform.Desktop) AntialiasingButton.SetActive(false);
        }
        layout?.Arrange();
    }

    public override void Show(bool with_animation)
    {
        base.Show(with_animation);
        owner.EnterHeader<BackButton>(UIDirector.HeaderLocation.LEFT, with_animation);
        owner.ExitAllCenterHeaders(with_animation);
        owner.ExitAllRightHeaders(with_animation);
        if (owner.GetHeader<BackButton>() is { } back)
        {
            back.OnActivate = OnExitButton;
            back.allowed = true;
        }
    }

    public void OnSoundButton() => Toggled(SoundButton, PersistentData.ToggleSoundState());

    public void OnMusicButton() => Toggled(MusicButton, PersistentData.ToggleMusicState());

    public void OnHapticButton() => Toggled(HapticButton, PersistentData.ToggleHapticState());

    public void OnAntialiasingButton() => Toggled(AntialiasingButton!, PersistentData.ToggleAntialiasingState());

    // The click plays after the new state is stored, so a sound switched on is heard at once.
    void Toggled(SceneObject button, bool state)
    {
        SetButtonState(button, state, true);
        StaticHelper.audio.uiClick.Play();
    }

    public void OnButtonWithdrawConsent() => TuloKit.revokeGdprConsent();

    public void OnExitButton() => owner.EnterPanel<MainMenu>(true);

    public void SetButtonState(SceneObject button, bool state, bool with_animation)
    {
        if (state) SetButtonOn(button, with_animation);
        else SetButtonOff(button, with_animation);
    }

    public void SetButtonOn(SceneObject button, bool with_animation) =>
        SetLook(button, BackgroundON, KNOB_X, BubbleON, true, with_animation);

    public void SetButtonOff(SceneObject button, bool with_animation) =>
        SetLook(button, BackgroundOFF, -KNOB_X, BubbleOFF, false, with_animation);

    static void SetLook(SceneObject button, Color track, float knobX, Color knobColor, bool on, bool with_animation)
    {
        var display = button.Transform.Find("Display")!;
        var trackImage = display.SceneObject.GetComponent<Image>()!;
        var bubble = display.Find("Bubble")!;
        var bubbleImage = bubble.SceneObject.GetComponent<Image>()!;
        var textOn = display.Find("TextOn")!.SceneObject.GetComponent<Graphic>()!;
        var textOff = display.Find("TextOff")!.SceneObject.GetComponent<Graphic>()!;
        // The label that appears waits until the knob has nearly arrived; the other goes at once.
        var appearing = on ? textOn : textOff;
        var leaving = on ? textOff : textOn;

        if (with_animation)
        {
            Tweens.Kill(trackImage);
            Tweens.Kill(bubble);
            Tweens.Kill(bubbleImage);
            Tweens.Kill(textOn);
            Tweens.Kill(textOff);
            trackImage.TweenColor(track, SWITCH_DURATION);
            bubble.TweenLocalPositionX(knobX, SWITCH_DURATION);
            bubbleImage.TweenColor(knobColor, SWITCH_DURATION);
            appearing.TweenAlpha(1f, LABEL_FADE).SetDelay(LABEL_DELAY);
            leaving.TweenAlpha(0f, LABEL_FADE);
        }
        else
        {
            trackImage.color = track;
            var p = bubble.LocalPosition;
            bubble.LocalPosition = new Vector3(knobX, p.Y, p.Z);
            bubbleImage.color = knobColor;
            appearing.color.a = 1f;
            leaving.color.a = 0f;
        }
    }
}
