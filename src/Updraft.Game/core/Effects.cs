using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Shared effect templates of the gameplay scene; each may be unset, so users check first.</summary>
public class Effects : Behaviour
{
    /// <summary>Springboard bounce.</summary>
    public SceneObject? bounce;
    /// <summary>Target collection.</summary>
    public SceneObject? objectiveCollect;
    /// <summary>Where the character hits the ground.</summary>
    public SceneObject? characterHitGround;
    /// <summary>Burst of a broken target part.</summary>
    public SceneObject? targetPartExplosion;
}
