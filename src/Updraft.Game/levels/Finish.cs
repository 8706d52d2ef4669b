using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The finish platform: reaching it sinks every star under it that was not taken yet.</summary>
public class Finish : LevelEntity
{
    protected override void OnCollisionPlayer(SceneObject with, bool trigger)
    {
        foreach (var star in SceneObject.GetComponentsInChildren<Star>()) star.ShrinkToGround();
    }
}
