using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Points a new player to the music switch: music starts off, so at the first start a small "MUSIC"
/// bubble under the settings gear says where to turn it on. It shows once per installation (and only
/// while music is off) and goes when the gear is pressed; it rides on the gear's header, so it leaves
/// the screen with it.
/// </summary>
public class MusicHint : Behaviour
{
    public const string TEXT = "MUSIC";
    const float PULSE_SCALE = 1.06f;
    const float PULSE_SECONDS = 0.6f;
    static readonly Vector2 Size = new(250f, 88f);
    const float GAP = 22f;

    public RectTransform bubble = null!;

    /// <summary>The bubble under <paramref name="gear"/>'s rectangle, its left edge under the gear's.</summary>
    public static MusicHint Create(RectTransform gear)
    {
        var bubble = UIFactory.CreateRect("MusicHint", gear, new Vector2(Size.X / 2f, -GAP - Size.Y / 2f), Size,
            anchor: new Vector2(0f, 0f));
        var back = UIFactory.CreateImage("Back", bubble, Vector2.Zero, Size, Theme.Sun, ImageShape.RoundedRectangle);
        back.cornerRadius = Size.Y / 2f;
        back.raycastTarget = false;
        VectorIcons.Create("Icon", bubble, IconKind.Music, new Vector2(-Size.X / 2f + 52f, 0f), 52f, Theme.Ink);
        Widgets.Label(bubble, "Label", TEXT, Theme.TYPE_CAPTION, new Vector2(30f, 0f), new Vector2(160f, 70f), Theme.Ink);
        var hint = bubble.SceneObject.AddComponent<MusicHint>();
        hint.bubble = bubble;
        return hint;
    }

    protected override void Start()
    {
        if (PersistentData.LoadMusicHintShown() || PersistentData.LoadMusicState())
        {
            SceneObject.SetActive(false);
            return;
        }
        PersistentData.SaveMusicHintShown();
        bubble.TweenScale(PULSE_SCALE, PULSE_SECONDS).SetLoops(-1, LoopType.Yoyo);
    }

    public void Dismiss()
    {
        Tweens.Kill(bubble);
        SceneObject.SetActive(false);
    }
}
