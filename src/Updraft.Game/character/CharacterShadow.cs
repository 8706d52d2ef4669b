using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A soft dark disc on whatever is straight below the character (ground, platforms, targets), so the
/// player can judge height and where the flight will come down: it widens and fades as the
/// character climbs, and is gone beyond <see cref="MAX_HEIGHT"/> or once the character has crashed.
/// </summary>
public class CharacterShadow : Behaviour
{
    public const float MAX_HEIGHT = 90f;
    const float NEAR_RADIUS = 0.65f;
    const float RADIUS_PER_UNIT = 0.012f;
    const float NEAR_ALPHA = 0.5f;
    const float FAR_ALPHA = 0.16f;
    /// <summary>Lift off the surface, against flicker with it.</summary>
    const float LIFT = 0.04f;
    static readonly Color Shade = new(0.05f, 0.07f, 0.14f);

    Player player = null!;
    SceneObject? disc;
    Material? material;

    /// <summary>The disc object (null until the first frame with a character); tests and tools read it.</summary>
    public SceneObject? Disc => disc;
    /// <summary>The collider the disc lies on, when it is shown.</summary>
    public Collider? Surface { get; private set; }
    /// <summary>The character's height above the surface under it, when the disc is shown.</summary>
    public float Height { get; private set; }

    protected override void Awake() => player = GetComponent<Player>()!;

    protected override void LateUpdate()
    {
        var c = player.IsAlive() && player.visual.IsAlive() ? player.visual.character : null;
        if (c is null || !c.IsAlive())
        {
            Show(false);
            return;
        }
        EnsureDisc();
        var from = c.Transform.Position;
        if (c.state == Character.State.DEAD || !Physics.Raycast(from, -Vector3.UnitY, out var hit, MAX_HEIGHT))
        {
            Show(false);
            return;
        }
        Height = hit.Distance;
        Surface = hit.Collider;
        float t = Math.Clamp(hit.Distance / MAX_HEIGHT, 0f, 1f);
        float radius = NEAR_RADIUS + RADIUS_PER_UNIT * hit.Distance;
        var tr = disc!.Transform;
        tr.Position = hit.Point + hit.Normal * LIFT;
        tr.Rotation = FromUp(hit.Normal);
        tr.LocalScale = new Vector3(radius * 2f, 1f, radius * 2f);
        var col = Shade;
        col.a = NEAR_ALPHA + (FAR_ALPHA - NEAR_ALPHA) * t;
        material!.color = col;
        Show(true);
    }

    void EnsureDisc()
    {
        if (disc.IsAlive()) return;
        disc = new SceneObject("CharacterShadow");
        var r = disc.AddComponent<MeshRenderer>();
        r.mesh = DiscMesh;
        material = new Material(Shade, Material.Unlit, "CharacterShadow");
        r.material = material;
    }

    // Hidden by its alpha, not by deactivation: switching the renderer on and off every time the
    // character crosses a gap would touch the render lists mid-flight.
    void Show(bool on)
    {
        Shown = on;
        if (!on && material is not null && material.color.a != 0f)
        {
            var col = material.color;
            col.a = 0f;
            material.color = col;
        }
    }

    /// <summary>Whether the disc is drawn this frame.</summary>
    public bool Shown { get; private set; }

    protected override void OnDestroy()
    {
        if (disc.IsAlive()) SceneObject.Destroy(disc!);
    }

    static Quaternion FromUp(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    static Mesh? _disc;

    /// <summary>A flat disc of diameter 1 facing up, with a darker core: a fan of triangles.</summary>
    static Mesh DiscMesh => _disc ??= BuildDisc(28);

    static Mesh BuildDisc(int segments)
    {
        var v = new Vector3[segments + 1];
        var n = new Vector3[segments + 1];
        var idx = new int[segments * 3];
        v[0] = Vector3.Zero;
        n[0] = Vector3.UnitY;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
            n[i + 1] = Vector3.UnitY;
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i + 1, b = (i + 1) % segments + 1;
            // wound to face up (the renderer's front faces wind clockwise on screen)
            if (Mesh.FaceNormal(v[0], v[a], v[b]).Y > 0f) { idx[i * 3] = 0; idx[i * 3 + 1] = a; idx[i * 3 + 2] = b; }
            else { idx[i * 3] = 0; idx[i * 3 + 1] = b; idx[i * 3 + 2] = a; }
        }
        return Mesh.FromVertices(v, idx, n, name: "ShadowDisc");
    }
}
