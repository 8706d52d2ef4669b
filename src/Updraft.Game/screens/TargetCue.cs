using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// An arrow at the screen's edge that points to the next target of an endless stage while that target is out
/// of the frame: the chain runs on ahead and below, and after a miss the player would otherwise search the sky.
/// It sits on the HUD; in a campaign level, on the ground or with the target in view it hides.
/// </summary>
public sealed class TargetCue : Behaviour
{
    /// <summary>How far in from the screen's edge the arrow's middle stays, in canvas units.</summary>
    public const float EDGE_INSET = 110f;
    const float SIZE = 120f;
    /// <summary>A target this close to the edge, in pixels, counts as out of the frame (the HUD covers the rim).</summary>
    const float FRAME_MARGIN = 24f;

    public Image arrow = null!;
    /// <summary>Where the next target is, in screen pixels (y down), when the cue shows.</summary>
    public Vector2 TargetOnScreen { get; private set; }
    public bool Showing => arrow.SceneObject.ActiveSelf;

    /// <summary>The cue as a full-screen layer of the HUD page with its arrow (hidden until needed).</summary>
    public static TargetCue Create(Transform parent)
    {
        var layer = UIFactory.CreateStretched("TargetCue", parent);
        var cue = layer.SceneObject.AddComponent<TargetCue>();
        // a dark rim behind the gold arrow, so it reads over sky and snow alike
        var arrow = VectorIcons.Create("Arrow", layer, IconKind.Play, Vector2.Zero, SIZE * 1.25f, Theme.WithAlpha(Theme.Ink, 0.75f));
        VectorIcons.Create("Fill", arrow.Transform, IconKind.Play, Vector2.Zero, SIZE, Theme.Gold);
        var rt = arrow.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        arrow.SceneObject.SetActive(false);
        cue.arrow = arrow;
        return cue;
    }

    protected override void LateUpdate()
    {
        bool show = NextTargetOffScreen(out var target, out var canvasAt, out float angle);
        if (arrow.SceneObject.ActiveSelf != show) arrow.SceneObject.SetActive(show);
        if (!show) return;
        TargetOnScreen = target;
        var rt = arrow.rectTransform;
        rt.anchoredPosition = canvasAt;
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    bool NextTargetOffScreen(out Vector2 target, out Vector2 canvasAt, out float angle)
    {
        target = canvasAt = Vector2.Zero;
        angle = 0f;
        var levels = StaticHelper.levelController;
        if (!levels.IsAlive() || levels.Generator is not { } gen) return false;
        var player = StaticHelper.player;
        if (!player.IsAlive() || !player.LevelStarted || player.visual?.character is not { } c) return false;
        if (c.state is not (Character.State.IN_AIR or Character.State.GLIDING)) return false;
        if (Camera.Main is not { } camera || arrow.rectTransform.canvas is not { } canvas) return false;
        if (!NextTarget(gen, c.Transform.Position.Z, out var next)) return false;

        var s = camera.WorldToScreenPoint(next);
        float w = Screen.Width, h = Screen.Height;
        var p = new Vector2(s.X, s.Y);
        // behind the camera the projection mirrors: point the other way
        if (s.Z <= 0f) p = new Vector2(w, h) - p;
        target = p;
        if (s.Z > 0f && p.X >= FRAME_MARGIN && p.X <= w - FRAME_MARGIN && p.Y >= FRAME_MARGIN && p.Y <= h - FRAME_MARGIN) return false;

        // from the screen's middle towards the target, to where that line meets the inset edge
        var view = canvas.Viewport;
        var size = view.CanvasSize;
        var centre = size / 2f;
        var toward = view.ScreenToCanvas(p) - centre;
        if (toward.LengthSquared() < 1e-4f) toward = -Vector2.UnitY;
        // the banner, when one shows, takes the bottom strip (its canvas has the same units)
        float bottom = EDGE_INSET + TuloKit.bannerHeight;
        float left = EDGE_INSET, right = size.X - EDGE_INSET, top = size.Y - EDGE_INSET;
        float kx = toward.X > 0f ? (right - centre.X) / toward.X : toward.X < 0f ? (left - centre.X) / toward.X : float.MaxValue;
        float ky = toward.Y > 0f ? (top - centre.Y) / toward.Y : toward.Y < 0f ? (bottom - centre.Y) / toward.Y : float.MaxValue;
        canvasAt = centre + toward * MathF.Min(kx, ky);
        angle = MathF.Atan2(toward.Y, toward.X);
        return true;
    }

    /// <summary>The nearest target of the chain ahead of the character (its middle).</summary>
    static bool NextTarget(LevelGenerator gen, float z, out Vector3 at)
    {
        at = default;
        bool found = false;
        foreach (var slot in gen.generatorObjects)
        {
            if (!slot.gameObject.IsAlive()) continue;
            var p = slot.gameObject!.Transform.Position;
            if (p.Z <= z || (found && p.Z >= at.Z)) continue;
            at = p;
            found = true;
        }
        return found;
    }
}
