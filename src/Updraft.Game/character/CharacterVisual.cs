using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Turns the flight into what the player sees: loads the character and glider templates under the
/// player object, drives both animators from the character's events, tilts the model to follow the
/// flight direction, and plays the death, ground-hit and finish presentation.
/// </summary>
public class CharacterVisual : Behaviour
{
    public const string PARAM_IN_AIR = "in_air";
    public const string PARAM_GLIDING = "gliding";
    public const string PARAM_JUMP = "jump";
    public const string PARAM_BOUNCE = "bounce";
    public const string PARAM_DEAD = "dead";
    public const string PARAM_LANDING = "landing";
    public const string PARAM_FINISHED = "finished";
    public const string PARAM_IS_WINNER = "isWinner";
    public const string TRIGGER_COLLECT_OBJECTIVE = "collect_objective";

    /// <summary>Smoothing time of the tilt, in seconds.</summary>
    const float TILT_SMOOTH_TIME = 0.15f;
    const float DEATH_STRAIGHTEN_DURATION = 0.25f;
    const float FINISH_SETTLE_DURATION = 0.3f;

    /// <summary>The loaded character.</summary>
    public Character? character;
    /// <summary>The loaded character's effects component.</summary>
    public CharacterEffects? effects;
    /// <summary>The character template to load; set by the player controller.</summary>
    public SceneObject? loadCharacter;

    /// <summary>The model that is tilted and moved.</summary>
    [SerializeField] Transform? meshTarget;
    [SerializeField] Animator? anim;
    [SerializeField] Animator? gliderAnim;
    /// <summary>The glider template; set in the scene.</summary>
    [SerializeField] SceneObject? loadGlider;
    float refVelocityRot;

    /// <summary>The glider template (exposed for the scenes that set the visual up in code).</summary>
    public SceneObject? LoadGlider
    {
        get => loadGlider;
        set => loadGlider = value;
    }

    public Transform? MeshTarget => meshTarget;
    public Animator? Anim => anim;
    public Animator? GliderAnim => gliderAnim;

    /// <summary>Loads the character and subscribes to its events.</summary>
    public void Setup()
    {
        Load();
        var c = character!;
        c.OnStateChanged += OnCharacterStateChanged;
        c.OnMovementChanged += OnCharacterMovementStateChanged;
        c.OnDie += OnDie;
        c.OnComplete += OnComplete;
        c.OnCollisionObjective += OnCollisionObjective;
        c.OnCollisionGround += OnCollisionGround;
        c.OnCollisionSide += OnCollisionSide;
    }

    /// <summary>Instantiates the character template and the glider, and takes their parts.</summary>
    public void Load()
    {
        var instance = SceneObject.Instantiate(loadCharacter!, Transform);
        instance.Transform.LocalPosition = Vector3.Zero;
        var loader = instance.GetComponent<CharacterLoader>()!;
        character = loader.character;
        meshTarget = loader.meshTarget?.Transform;
        anim = loader.charAnimator;

        var glider = SceneObject.Instantiate(loadGlider!, loader.gliderHolder!.Transform);
        glider.Transform.LocalPosition = Vector3.Zero;
        gliderAnim = glider.GetComponent<Animator>();

        effects = loader.charEffects;
        // The loader only describes the template; the instance keeps everything else.
        SceneObject.Destroy(loader);
    }

    protected override void Update() => CharacterRotation();

    /// <summary>Leans the model into the flight direction while flying normally.</summary>
    void CharacterRotation()
    {
        var c = character;
        if (!c.IsAlive() || !meshTarget.IsAlive()) return;
        if (!c!.playing) return;
        if (c.state is not (Character.State.IN_AIR or Character.State.GLIDING)) return;
        if (c.movementState != Character.MovementState.DEFAULT) return;

        var v = c.movementVector;
        float a = new Vector2(v.Z, v.Y).Rotation();
        float target = 180f - a - 30f;
        var euler = meshTarget!.LocalEulerAngles;
        float x = MiscExtensions.CriticalDampAngle(euler.X, target, ref refVelocityRot, TILT_SMOOTH_TIME, Time.DeltaTime);
        meshTarget.LocalEulerAngles = new Vector3(x, 0f, 0f);
    }

    /// <summary>Scene binding for the moment the finish is reached (before the landing settles).</summary>
    public void OnEnterFinish()
    {
        anim?.SetBool(PARAM_LANDING, true);
        gliderAnim?.SetBool(PARAM_LANDING, true);
    }

    public void OnCharacterStateChanged(Character.State previous, Character.State current)
    {
        bool inAir = current == Character.State.IN_AIR;
        bool gliding = current == Character.State.GLIDING;
        anim?.SetBool(PARAM_IN_AIR, inAir);
        anim?.SetBool(PARAM_GLIDING, gliding);
        gliderAnim?.SetBool(PARAM_IN_AIR, inAir);
        gliderAnim?.SetBool(PARAM_GLIDING, gliding);
    }

    public void OnCharacterMovementStateChanged(Character.MovementState previous, Character.MovementState current)
    {
        bool jump = current == Character.MovementState.JUMPING;
        bool bounce = current == Character.MovementState.BOUNCING;
        anim?.SetBool(PARAM_JUMP, jump);
        gliderAnim?.SetBool(PARAM_JUMP, jump);
        anim?.SetBool(PARAM_BOUNCE, bounce);
        gliderAnim?.SetBool(PARAM_BOUNCE, bounce);
    }

    public void OnCollisionObjective(SceneObject objective)
    {
        anim?.SetTrigger(TRIGGER_COLLECT_OBJECTIVE);
        gliderAnim?.SetTrigger(TRIGGER_COLLECT_OBJECTIVE);
    }

    public void OnDie()
    {
        anim?.SetBool(PARAM_DEAD, true);
        gliderAnim?.SetBool(PARAM_DEAD, true);
        anim?.SetBool(PARAM_BOUNCE, false);
        gliderAnim?.SetBool(PARAM_BOUNCE, false);
        meshTarget?.TweenLocalRotation(Vector3.Zero, DEATH_STRAIGHTEN_DURATION);

        // The camera stops following and stays where it is.
        var rig = StaticHelper.cameraController;
        var follow = rig.IsAlive() ? rig.GetComponent<CameraFollow>() : null;
        if (follow is not null) follow.Target = null;
    }

    public void OnCollisionGround(SceneObject ground) => Crash();

    /// <summary>Flown into a platform's side or underside: the same crash as on the ground.</summary>
    public void OnCollisionSide(SceneObject platform) => Crash();

    void Crash()
    {
        // Stops the flight step: the body only settles from now on.
        if (character.IsAlive()) character!.Enabled = false;

        var fx = StaticHelper.effects;
        var template = fx.IsAlive() ? fx.characterHitGround : null;
        if (template is null || !character.IsAlive()) return;
        var hit = SceneObject.Instantiate(template);
        hit.SetActive(true);
        hit.Transform.Position = character!.Transform.Position + new Vector3(0f, 0.3f, 0f);
        hit.Transform.LocalScale = new Vector3(10f, 10f, 10f);
    }

    public void OnComplete()
    {
        anim?.SetBool(PARAM_LANDING, false);
        gliderAnim?.SetBool(PARAM_LANDING, false);
        anim?.SetBool(PARAM_FINISHED, true);
        if (character.IsAlive()) character!.Enabled = false;

        if (meshTarget.IsAlive())
        {
            meshTarget!.LocalRotation = Quaternion.Identity;
            // Stand the model on whatever is below it; above empty space it stays where it is.
            if (Physics.Raycast(meshTarget.Position, -Transform.Up, out var hit))
                meshTarget.TweenPosition(hit.Point, FINISH_SETTLE_DURATION);
        }
        anim?.SetBool(PARAM_IS_WINNER, true);
    }
}
