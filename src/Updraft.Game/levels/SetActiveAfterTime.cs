using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Switches objects on once, after a delay in game time; a delay of 0 or less never does.</summary>
public class SetActiveAfterTime : Behaviour
{
    public SceneObject[] objects = Array.Empty<SceneObject>();
    public float delay = 1f;

    float timer;

    protected override void Update()
    {
        if (timer >= delay) return;
        timer += Time.DeltaTime;
        if (timer < delay) return;
        foreach (var o in objects)
            if (o.IsAlive()) o.SetActive(true);
    }
}
