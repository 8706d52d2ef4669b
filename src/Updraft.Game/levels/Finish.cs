using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The finish platform: reaching it sinks every star under it that was not taken yet.</summary>
public class Finish : LevelEntity
{
    /// <summary>Stand a beacon on the platform so it can be seen from the start (off for tools that build bare levels).</summary>
    public bool beacon = true;

    protected override void Start()
    {
        base.Start();
        if (beacon) FinishBeacon.Raise(SceneObject);
    }

    protected override void OnCollisionPlayer(SceneObject with, bool trigger)
    {
        foreach (var star in SceneObject.GetComponentsInChildren<Star>()) star.ShrinkToGround();
    }
}
