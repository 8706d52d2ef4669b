using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Sits on every character template and tells <see cref="CharacterVisual"/> where the template's
/// parts are; it also carries the character's avatar for the reward and unlock screens.
/// </summary>
public class CharacterLoader : Behaviour
{
    public const string GLIDER_HOLDER = "GliderHolder";

    /// <summary>The node under which the glider is attached.</summary>
    public SceneObject? gliderHolder;
    /// <summary>The object of the model's animator: the part that is tilted and moved.</summary>
    public SceneObject? meshTarget;
    public Animator? charAnimator;
    public Character? character;
    public CharacterEffects? charEffects;
    /// <summary>The character's portrait for the reward and unlock screens; set by hand.</summary>
    public Sprite? avatar;
    /// <summary>The name the shop shows (our own words, in capitals).</summary>
    public string displayName = "";
    /// <summary>The flat backdrop of the character's portrait.</summary>
    public Color portraitBackground = new(0.5f, 0.75f, 0.95f);

    /// <summary>
    /// Fills the references from the template's hierarchy. A template-preparation step: run it when
    /// a template is built, not at run time.
    /// </summary>
    public void AutoSetup()
    {
        gliderHolder = Transform.FindDeepChild(GLIDER_HOLDER)?.SceneObject;

        var animated = Transform.FindChildWithType<Animator>();
        charAnimator = animated?.SceneObject.GetComponent<Animator>();
        meshTarget = animated?.SceneObject;

        character = GetComponent<Character>() ?? Transform.FindChildWithType<Character>()?.SceneObject.GetComponent<Character>();
        charEffects = Transform.FindChildWithType<CharacterEffects>()?.SceneObject.GetComponent<CharacterEffects>();
    }
}
