/*
 * Holds the scene's sound effects as public fields and fills them by reflection: Assign goes
 * through EffectFields and asks the asset set for each field's name. Start then wires the audio
 * manager to the stored sound and music switches. The switches are reached through static members
 * that outlast this behaviour, so the wiring is cleared and made again for each new instance.
 */
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The gameplay scene's named sound effects, one per game event; game code plays them through the
/// registry (<c>StaticHelper.audio.slotsOpen.Play()</c>). Before its first frame it connects the
/// stored sound and music switches to the audio manager.
/// </summary>
public class Audio : Behaviour
{
    /// <summary>
    /// The field names double as lookup keys in Assign, so renaming one also changes the effect
    /// requested from the assets. The fields are null until Assign has run, despite their non-null
    /// type.
    /// </summary>
    public SoundEffect flyLoop = null!;
    public SoundEffect gliderStart = null!;
    public SoundEffect gliderStop = null!;
    public SoundEffect gliderIdle = null!;
    public SoundEffect bounce = null!;
    public SoundEffect collectible = null!;
    public SoundEffect bounceEnemy = null!;
    public SoundEffect collectibleEnemy = null!;
    public SoundEffect spin = null!;
    public SoundEffect crash = null!;
    public SoundEffect landingStart = null!;
    public SoundEffect finishLandJingle = null!;
    public SoundEffect finishTouchStarJingle = null!;
    public SoundEffect startJump = null!;
    public SoundEffect startZoomIn = null!;
    public SoundEffect timer1 = null!;
    public SoundEffect timer2 = null!;
    public SoundEffect timer3 = null!;
    public SoundEffect timerGO = null!;
    public SoundEffect playerConnect = null!;
    public SoundEffect tapToStart = null!;
    public SoundEffect uiClick = null!;
    public SoundEffect winCheckboxAppear = null!;
    public SoundEffect loseCheckboxAppear = null!;
    public SoundEffect starCounter = null!;
    public SoundEffect hitTarget = null!;
    public SoundEffect targetPartExplosion = null!;
    public SoundEffect shopClose = null!;
    public SoundEffect shopLocked = null!;
    public SoundEffect shopOpen = null!;
    public SoundEffect shopSelect = null!;
    public SoundEffect shopUnlock = null!;
    public SoundEffect shopUnlockBleep = null!;
    public SoundEffect shopUnlockStart = null!;
    public SoundEffect slotsBleep = null!;
    public SoundEffect slotsClose = null!;
    public SoundEffect slotsOpen = null!;
    public SoundEffect slotsUnlockChar = null!;
    public SoundEffect slotsUnlockStars = null!;
    public SoundEffect slotsUnlockStart = null!;
    public SoundEffect slotsBarFill = null!;

    protected override void Start()
    {
        // May be null; the stored states are then still loaded, only without the manager
        // listening.
        var manager = AudioManager.Instance;
        // Drops the handlers left by an earlier instance; without this, each new start would add
        // the manager's handlers once more.
        PersistentData.ClearStateChangedReferences();
        if (manager is not null)
        {
            PersistentData.OnMusicStateChanged += manager.OnMusicStateChanged;
            PersistentData.OnSoundStateChanged += manager.OnSoundStateChanged;
        }
        // Comes last so that the manager is already subscribed when the stored states are loaded.
        PersistentData.LoadInitialStates();
    }

    /// <summary>Fills every effect field from the game's effect set, by field name.</summary>
    public void Assign(GameAudioAssets assets)
    {
        // The field slotsOpen, for example, receives assets.Effect("slotsOpen"). A public instance
        // field of type SoundEffect added to this class is picked up without further code, but the
        // assets are then asked for its name too.
        foreach (var field in EffectFields) field.SetValue(this, assets.Effect(field.Name));
    }

    /// <summary>The 41 effect fields in declaration order.</summary>
    public static IReadOnlyList<System.Reflection.FieldInfo> EffectFields { get; } =
        typeof(Audio).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .Where(f => f.FieldType == typeof(SoundEffect)).OrderBy(f => f.MetadataToken).ToArray();
}
