using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A springboard. Touching it asks for haptic feedback and throws a flying character off with the board's
/// boost velocity; the character raises its own springboard event. The boost vectors point along -x, so
/// their x is turned into forward speed on the flight's +z axis.
/// </summary>
public class Bouncer : LevelEntity
{
    public enum Type
    {
        Basic = 0,
        Strong = 1,
        Vertical = 2,
    }

    public static Vector3 BOOST_BASIC = new(-60f, 50f, 0f);
    public static Vector3 BOOST_STRONG = new(-120f, 70f, 0f);
    public static Vector3 BOOST_VERTICAL = new(-30f, 120f, 0f);

    /// <summary>Seconds per step of the launch-path preview, and its number of segments (3 s of flight).</summary>
    const float PREVIEW_STEP = 1f / 15f;
    const int PREVIEW_SEGMENTS = 45;

    public Type type;

    public override Vector3 GetContactPosition() => Transform.Position + new Vector3(0f, 2.5f, 0f);

    public Vector3 GetBoostVelocity() => type switch
    {
        Type.Strong => BOOST_STRONG,
        Type.Vertical => BOOST_VERTICAL,
        _ => BOOST_BASIC,
    };

    /// <summary>The flight velocity the board gives: the boost with its backward x turned into forward z.</summary>
    public Vector3 GetLaunchVelocity()
    {
        var boost = GetBoostVelocity();
        return new Vector3(0f, boost.Y, -boost.X);
    }

    protected override void OnCollisionPlayer(SceneObject with, bool trigger)
    {
        HapticFeedback.Emit(0);
        if (with.GetComponent<Character>() is { } character) Bounce(character);
    }

    /// <summary>Throws the character off the board (a flying one; others stay put).</summary>
    public void Bounce(Character character) => character.Bounce(GetLaunchVelocity());

    /// <summary>
    /// The launch path a developer view draws: 46 points, one per 1/15 s of unpowered flight from the
    /// contact point with the boost velocity. Empty while the preview is switched off.
    /// </summary>
    public Vector3[] GetPreviewPath()
    {
        if (!Character.FIXED_PHYSICS || !DRAW_GIZMOS) return Array.Empty<Vector3>();
        var points = new Vector3[PREVIEW_SEGMENTS + 1];
        var point = GetContactPosition();
        var velocity = GetBoostVelocity();
        points[0] = point;
        for (int i = 1; i <= PREVIEW_SEGMENTS; i++)
        {
            Character.IntegratePhysics(ref velocity, false, PREVIEW_STEP, 0f);
            point += velocity * PREVIEW_STEP;
            points[i] = point;
        }
        return points;
    }
}
