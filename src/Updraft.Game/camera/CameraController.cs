using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The camera rig's three framings (grounded, in the air, finish): each is a follow offset, a rig
/// rotation and whether the rig keeps turning towards the target. Switches animate the offset of the
/// rig's <see cref="CameraFollow"/> and the rig's rotation over one second.
/// </summary>
public class CameraController : Behaviour
{
    public const float TRANSITION_DURATION = 1f;

    public Vector3 groundedCameraDistance;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 groundedCameraRotation;
    public bool groundedLookAt;
    public Vector3 inAirCameraDistance;
    public Vector3 inAirCameraRotation;
    public bool inAirLookAt;
    public Vector3 finishCameraDistance;
    public Vector3 finishCameraRotation;
    public bool finishLookAt;

    [SerializeField] CameraFollow? followScript;

    internal CameraFollow Follow => followScript ??= GetComponent<CameraFollow>()!;

    protected override void Awake()
    {
        if (!followScript.IsAlive()) followScript = GetComponent<CameraFollow>();
    }

    public void TranslateToInAir(bool with_animation) =>
        Switch(inAirCameraDistance, inAirCameraRotation, inAirLookAt, with_animation);

    public void TranslateToGrounded(bool with_animation) =>
        Switch(groundedCameraDistance, groundedCameraRotation, groundedLookAt, with_animation);

    /// <summary>
    /// Switches to the finish framing and stops following the character: the rig settles around a
    /// fixed point just above where the character is now.
    /// </summary>
    public void TransitionToFinish(bool with_animation)
    {
        var follow = Follow;
        if (with_animation)
        {
            if (!finishLookAt) follow.lookAt = false;
            DetachFromCharacter(follow);
            Animate(finishCameraDistance, finishCameraRotation, finishLookAt);
        }
        else
        {
            SetAtOnce(finishCameraDistance, finishCameraRotation, finishLookAt);
            DetachFromCharacter(follow);
        }
    }

    void Switch(Vector3 d, Vector3 r, bool l, bool withAnimation)
    {
        if (!withAnimation)
        {
            SetAtOnce(d, r, l);
            return;
        }
        // Off at once, so that the look-at does not override the rotation tween.
        if (!l) Follow.lookAt = false;
        Animate(d, r, l);
    }

    // Tweens of an earlier switch keep running; a switch within a second of another runs alongside it.
    void Animate(Vector3 d, Vector3 r, bool l)
    {
        var follow = Follow;
        Tweens.To(() => follow.distance, v => follow.distance = v, d, TRANSITION_DURATION).SetTarget(follow);
        Transform.TweenLocalRotation(r, TRANSITION_DURATION).OnComplete(() => follow.lookAt = l);
    }

    void SetAtOnce(Vector3 d, Vector3 r, bool l)
    {
        var follow = Follow;
        follow.distance = d;
        Transform.LocalEulerAngles = r;
        follow.lookAt = l;
    }

    static void DetachFromCharacter(CameraFollow follow)
    {
        // Without a target (the character died first) the rig is frozen already and stays so.
        var target = follow.Target;
        if (!target.IsAlive()) return;
        var anchor = new SceneObject("CameraFinishAnchor");
        anchor.Transform.Position = target!.Transform.Position + Vector3.UnitY;
        follow.Target = anchor;
    }
}
