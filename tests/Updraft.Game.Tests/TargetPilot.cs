using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// Flies a generated level like a player who aims at the targets: once launched it steers the flight
/// path onto the line of sight to the nearest unbroken target part ahead, holding the finger to pitch
/// up and letting go to drop. Presses go through the engine's input queue like a real finger.
/// </summary>
sealed class TargetPilot : Behaviour
{
    /// <summary>Aim this far above a part's centre.</summary>
    public float aimAbove = 0f;
    bool held;

    void Press(bool down)
    {
        if (down == held) return;
        held = down;
        EngineRuntime.Current.Input.QueuePointer(down ? PointerEventKind.Down : PointerEventKind.Up,
            new Vector2(Screen.Width / 2f, Screen.Height * 0.6f));
    }

    protected override void Update()
    {
        var c = StaticHelper.player.IsAlive() ? StaticHelper.player.visual.character : null;
        var gen = StaticHelper.levelController.IsAlive() ? StaticHelper.levelController.Generator : null;
        if (c is null || gen is null || !c.playing) return;
        switch (c.state)
        {
            case Character.State.FINISHED or Character.State.DEAD:
                Press(false);
                return;
            case Character.State.GROUNDED:
                return; // the menu's start button launches
        }
        if (c.movementState == Character.MovementState.JUMPING && c.movementVector.Y > 0f)
        {
            Press(false);
            return;
        }
        var p = c.Transform.Position;
        if (NextTarget(gen, p.Z) is not { } aim)
        {
            Press(c.movementVector.Y < 0f);
            return;
        }
        // Steer the flight path onto the line of sight: the glide pitches it up, letting go lets gravity pull it down.
        var v = c.movementVector;
        float sight = MathF.Atan2(aim.Y + aimAbove - p.Y, aim.Z - p.Z);
        float path = MathF.Atan2(v.Y, MathF.Max(v.Z, 0.01f));
        Press(path < sight);
    }

    /// <summary>The nearest unbroken target part ahead.</summary>
    static Vector3? NextTarget(LevelGenerator gen, float z)
    {
        Vector3? best = null;
        foreach (var slot in gen.generatorObjects)
        {
            var o = slot.gameObject;
            if (!o.IsAlive()) continue;
            foreach (var part in o!.GetComponentsInChildren<ObjectivePart>())
            {
                if (part.IsDead) continue;
                var t = part.Transform.Position;
                if (t.Z < z + 0.5f || (best is { } b && t.Z >= b.Z)) continue;
                best = t;
            }
        }
        return best;
    }
}
