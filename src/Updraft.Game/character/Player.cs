using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The player object: loads the selected character, forwards the finger to it, reports the level's
/// start, failure and completion to the game flow, and drives the flight sounds, the camera's field
/// of view and the fly loop's low-pass filter.
/// </summary>
public class Player : Behaviour
{
    /// <summary>The tag given to the character object; level entities react only to it.</summary>
    public const string TAG_PLAYER = "Player";

    public const string LOWPASS_PARAMETER = "LowpassFrequency";
    public const float FOV_REST = 95f;
    public const float FOV_FAST = 120f;
    /// <summary>Forward speed at which the field of view is widest.</summary>
    const float FOV_FULL_SPEED = 50f;
    const float FOV_WIDEN_TIME = 0.5f;
    const float FOV_NARROW_TIME = 0.75f;
    const float LOWPASS_CLOSED = 2000f;
    const float LOWPASS_OPEN = 22000f;
    const float LOWPASS_SMOOTH_TIME = 0.25f;
    public const float GLIDER_FADE = 0.45f;
    public const float LOOP_FADE = 0.3f;
    const float DEV_BOOST = 500f;
    const float DEV_BRAKE = 50f;
    const int HAPTIC_STRENGTH = 1;

    /// <summary>The presentation component that loads the character (set in the scene).</summary>
    public CharacterVisual visual = null!;
    /// <summary>The current character; picked up from <see cref="visual"/> a frame after each load.</summary>
    public Character? character;

    AudioSource? flyAudio;
    AudioSource? gliderLoop;
    AudioSource? spinLoop;
    AudioSource? landingStartLoop;
    float refVelocity;
    float refVelocityPitch;
    bool levelStarted;
    bool levelFinished;
    // The finger as the touch area reports it, apart from what the character took of it: a press
    // the character could not take yet (still falling onto the start, or the start tap still due)
    // is handed over on the first frame it can be.
    bool fingerHeld;
    bool startTapPending;
    bool startTapDue;
    // A glide released before any physics step ran would have no effect: the release waits for one step.
    bool releasePending;
    float glideStartFixedTime = float.NaN;

    public AudioSource? FlyAudio => flyAudio;
    public AudioSource? GliderLoop => gliderLoop;
    public AudioSource? SpinLoop => spinLoop;
    public bool LevelStarted => levelStarted;

    protected override void Awake() => LoadCharacter();

    /// <summary>Replaces the character by the one now selected (the customize screen's tile choice).</summary>
    public void SwitchCharacter()
    {
        foreach (var child in Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        LoadCharacter();
    }

    void LoadCharacter()
    {
        if (!visual.IsAlive()) return;
        // The scene's own template stays the fallback while no roster answers.
        var unlocks = StaticHelper.characterUnlockSystem;
        var selected = unlocks.IsAlive() ? unlocks.GetSelectedCharactersGameObject() : null;
        if (selected is not null) visual.loadCharacter = selected;
        if (visual.loadCharacter is null) return;
        visual.Setup();
        var c = visual.character!;
        c.SceneObject.Tag = TAG_PLAYER;
        c.OnStateChanged += OnCharacterStateChanged;
        c.OnMovementChanged += OnCharacterMovementStateChanged;
        c.OnDie += OnDie;
        c.OnComplete += OnComplete;
        var follow = Scenes.FindActiveComponent<CameraFollow>();
        if (follow is not null) follow.Target = c.SceneObject;
    }

    /// <summary>The character the presentation holds now (the one input is checked against).</summary>
    Character? Visual => visual.IsAlive() && visual.character.IsAlive() ? visual.character : null;

    protected override void Update()
    {
        StepGliderFade();
        if (!character.IsAlive())
        {
            if (visual.IsAlive()) character = visual.character;
            return;
        }
        var c = character!;
        float dt = Time.DeltaTime;

        if (DeveloperTools.Enabled)
        {
            if (Input.GetKey(Key.X)) c.movementVector += Unit(c.movementVector) * DEV_BOOST * dt;
            if (Input.GetKey(Key.C)) c.movementVector -= Unit(c.movementVector) * DEV_BRAKE * dt;
        }

        var shown = Visual;
        if (shown is not null && shown.playing) CatchUpInput(shown);
        if (!levelStarted && shown is not null && shown.playing && shown.state == Character.State.IN_AIR)
        {
            levelStarted = true;
            StaticHelper.gameController.OnLevelStarted();
        }

        if (shown is not null) GameplayPanel()?.SetSpeed(shown.movementVector.X);

        var v = c.movementVector;
        var cam = Camera.Main;
        if (cam is not null)
        {
            float target = Mathf.Clamp(v.Z / FOV_FULL_SPEED * (FOV_FAST - FOV_REST) + FOV_REST, FOV_REST, FOV_FAST);
            float smoothTime = target < cam.fieldOfView ? FOV_NARROW_TIME : FOV_WIDEN_TIME;
            cam.fieldOfView = MiscExtensions.CriticalDamp(cam.fieldOfView, target, ref refVelocity, smoothTime, dt);
        }

        if (flyAudio.IsAlive())
        {
            float t = Mathf.Clamp(MathF.Abs(v.Y) - MathF.Abs(v.X * 0.45f), 0f, 100f) / 100f;
            float cutoff = Mathf.Lerp(LOWPASS_CLOSED, LOWPASS_OPEN, t);
            var mixer = flyAudio!.outputAudioMixerGroup?.audioMixer;
            float present = 0f;
            if (mixer is null || !mixer.GetFloat(LOWPASS_PARAMETER, out present)) present = 0f;
            // The new cutoff is the smoothing's current value and the mixer's value its target:
            // the filter answers a speed change at once and then eases back.
            float smoothed = MiscExtensions.CriticalDamp(cutoff, present, ref refVelocityPitch, LOWPASS_SMOOTH_TIME, dt);
            mixer?.SetFloat(LOWPASS_PARAMETER, smoothed);
        }
    }

    static Gameplay? GameplayPanel()
    {
        var director = StaticHelper.uiDirector;
        return director.IsAlive() ? director.GetPanel<Gameplay>() : null;
    }

    static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>Finger down: launches or glides once the character has landed on the start platform.</summary>
    public void OnInputDown()
    {
        fingerHeld = true;
        releasePending = false;
        // The start tap launches; a finger that is already down glides right after it.
        if (startTapPending) return;
        Press();
    }

    public void OnInputUp()
    {
        fingerHeld = false;
        if (Visual is not { playing: true } shown || !character.IsAlive()) return;
        if (shown.state == Character.State.GLIDING && Time.FixedTime == glideStartFixedTime)
        {
            releasePending = true; // a tap shorter than a physics step still glides for one step
            return;
        }
        character!.OnInputUp();
    }

    /// <summary>Whether the finger is down as far as the player knows (touch area or adopted hold).</summary>
    public bool FingerHeld => fingerHeld;

    /// <summary>The start button was pressed: its tap is due shortly, and it alone launches.</summary>
    public void QueueStartTap() => startTapPending = true;

    /// <summary>
    /// The start button's tap: one press and release that launches the grounded character. If the
    /// character has not landed yet, the tap waits for the landing. A finger held meanwhile glides
    /// on the next frame.
    /// </summary>
    public void StartTap()
    {
        startTapPending = true;
        if (Visual is not { playing: true })
        {
            startTapDue = true;
            return;
        }
        startTapPending = startTapDue = false;
        Press();
        if (character.IsAlive()) character!.OnInputUp();
    }

    /// <summary>Lets go of everything held (the game pauses, or the HUD goes away).</summary>
    public void ReleaseInput()
    {
        fingerHeld = false;
        releasePending = false;
        if (Visual is { playing: true } && character.IsAlive() && character!.inputDown) character.OnInputUp();
    }

    /// <summary>Holds or resumes the flight's loops while the game is paused.</summary>
    public void PauseSounds(bool pause)
    {
        foreach (var source in new[] { flyAudio, gliderLoop, spinLoop, landingStartLoop })
        {
            if (!source.IsAlive()) continue;
            if (pause) source!.Pause();
            else source!.UnPause();
        }
    }

    void Press()
    {
        if (Visual is not { playing: true } || !character.IsAlive()) return;
        character!.OnInputDown();
        if (character.state == Character.State.GLIDING) glideStartFixedTime = Time.FixedTime;
        GameplayPanel()?.OnPlayerInput();
    }

    void CatchUpInput(Character shown)
    {
        if (!ReferenceEquals(shown, character)) return;
        if (startTapDue) StartTap();
        if (releasePending && Time.FixedTime != glideStartFixedTime)
        {
            releasePending = false;
            if (!fingerHeld) shown.OnInputUp();
        }
        if (fingerHeld && !startTapPending && !shown.inputDown
            && shown.state is Character.State.IN_AIR or Character.State.GROUNDED)
            Press();
    }

    public void OnDie()
    {
        StaticHelper.gameController.OnLevelFailed();
        HapticFeedback.Emit(HAPTIC_STRENGTH);
        Sounds?.crash.Play();
        FadeOutAndStop(flyAudio, LOOP_FADE);
        flyAudio = null;
    }

    /// <summary>Completes the level once, whether the character or the level generator reports it.</summary>
    public void OnComplete()
    {
        if (levelFinished) return;
        levelFinished = true;
        // A generated level completes in flight: the character sails on but can no longer die.
        if (character.IsAlive()) character!.FinishInFlight();
        if (landingStartLoop.IsAlive()) landingStartLoop!.Stop();
        landingStartLoop = null;
        FadeOutAndStop(flyAudio, LOOP_FADE);
        FadeOutAndStop(spinLoop, LOOP_FADE);
        flyAudio = null;
        spinLoop = null;
        StaticHelper.gameController.OnLevelComplete();
        Sounds?.finishLandJingle.Play();
    }

    /// <summary>Scene binding for the moment the finish is entered.</summary>
    public void OnEnterFinish()
    {
        var sounds = Sounds;
        landingStartLoop = sounds?.landingStart.Play();
        if (!spinLoop.IsAlive()) spinLoop = sounds?.spin.Play();
        HapticFeedback.Emit(HAPTIC_STRENGTH);
    }

    public bool HasFinishedLevel() => levelFinished;

    public Vector3 GetPosition() => visual.character!.Transform.Position;

    public void OnCharacterStateChanged(Character.State previous, Character.State current)
    {
        switch (current)
        {
            case Character.State.GLIDING:
                UpdateGliderSounds(true);
                break;
            case Character.State.IN_AIR when previous == Character.State.GLIDING:
                UpdateGliderSounds(false);
                break;
            case Character.State.IN_AIR when previous == Character.State.GROUNDED:
                StaticHelper.cameraController.TranslateToInAir(true);
                if (!flyAudio.IsAlive()) flyAudio = Sounds?.flyLoop.Play();
                Sounds?.startJump.Play();
                break;
            case Character.State.GROUNDED when previous != Character.State.GROUNDED:
                StaticHelper.cameraController.TranslateToGrounded(true);
                if (previous == Character.State.GLIDING) UpdateGliderSounds(false);
                break;
            case Character.State.FINISHED or Character.State.DEAD when previous == Character.State.GLIDING:
                UpdateGliderSounds(false);
                break;
        }
    }

    public void OnCharacterMovementStateChanged(Character.MovementState previous, Character.MovementState current)
    {
        if (current == Character.MovementState.BOUNCING)
        {
            if (!spinLoop.IsAlive()) spinLoop = Sounds?.spin.Play();
        }
        else if (previous == Character.MovementState.BOUNCING)
        {
            FadeOutAndStop(spinLoop, LOOP_FADE);
            spinLoop = null;
        }
    }

    public void UpdateGliderSounds(bool open)
    {
        var sounds = Sounds;
        if (open)
        {
            sounds?.gliderStart.Play();
            if (gliderLoop.IsAlive()) return;
            gliderLoop = sounds?.gliderIdle.Play();
            if (gliderLoop is not null && gliderLoop.volume > 0f)
            {
                gliderLoop.volume = 0f;
                StartGliderFade(1f, stopAtEnd: false);
            }
        }
        else
        {
            sounds?.gliderStop.Play();
            if (!gliderLoop.IsAlive()) return;
            // A glide started during the fade keeps this loop; it is stopped when the fade ends.
            StartGliderFade(0f, stopAtEnd: true);
        }
    }

    // The glider loop's fade is stepped here rather than by a tween per press: gliding allocates nothing.
    AudioSource? fadingLoop;
    float fadeFrom, fadeTo, fadeElapsed;
    bool fadeStops;

    void StartGliderFade(float to, bool stopAtEnd)
    {
        fadingLoop = gliderLoop;
        fadeFrom = gliderLoop!.volume;
        fadeTo = to;
        fadeElapsed = 0f;
        fadeStops = stopAtEnd;
    }

    void StepGliderFade()
    {
        if (fadingLoop is null) return;
        if (!fadingLoop.IsAlive())
        {
            fadingLoop = null;
            return;
        }
        fadeElapsed += Time.DeltaTime;
        float p = Math.Min(1f, fadeElapsed / GLIDER_FADE);
        fadingLoop.volume = fadeFrom + (fadeTo - fadeFrom) * Easing.Evaluate(Easing.Default, p);
        if (p < 1f) return;
        fadingLoop = null;
        if (!fadeStops) return;
        if (gliderLoop.IsAlive()) gliderLoop!.Stop();
        gliderLoop = null;
    }

    static Audio? Sounds => StaticHelper.audio.IsAlive() ? StaticHelper.audio : null;

    static void FadeOutAndStop(AudioSource? source, float duration)
    {
        if (source.IsAlive()) source!.FadeOutAndStop(duration);
    }
}
