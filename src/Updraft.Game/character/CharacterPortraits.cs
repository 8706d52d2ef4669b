using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Portraits rendered from the character models themselves, so a portrait always shows its model:
/// a stage with a camera on the head and shoulders, a key light, the character standing still, and
/// a square render (drawn at twice the size and averaged down for smooth edges) cut to a rounded tile.
/// </summary>
public static class CharacterPortraits
{
    public const int SIZE = 256;
    const int OVERSAMPLE = 2;
    const float CORNER = 0.14f;

    /// <summary>The camera, light and ambient of the portrait stage; returns the camera.</summary>
    public static Camera BuildStage()
    {
        var cam = new SceneObject("PortraitCamera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.fieldOfView = 24f;
        cam.nearClip = 0.1f;
        cam.farClip = 50f;
        var light = new SceneObject("Key").AddComponent<Light>();
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Mathf.Deg2Rad * 200f, Mathf.Deg2Rad * 35f, 0f);
        light.intensity = 1.1f;
        RenderSettings.Ambient = new Color(0.5f, 0.52f, 0.6f);
        Shader.SetGlobalFloat(Shader.WorldCurveStrength, 0f);
        return cam;
    }

    /// <summary>
    /// A still copy of a character template at the origin (its flight switched off) with the camera
    /// framing its head and shoulders from a little to its right; the camera takes its backdrop colour.
    /// </summary>
    public static SceneObject Place(SceneObject template, Camera cam)
    {
        var copy = SceneObject.Instantiate(template);
        copy.Transform.Position = Vector3.Zero;
        if (copy.GetComponent<Character>() is { } c) c.Enabled = false;
        // the template's rest pose, not the idle breathing: the same picture on every render
        foreach (var poser in copy.GetComponentsInChildren<CharacterPoser>(includeInactive: true)) poser.Enabled = false;
        if (copy.GetComponent<RigidBody>() is { } body) { body.isKinematic = true; body.useGravity = false; }
        foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.SceneObject.SetActive(false);
        foreach (var t in copy.GetComponentsInChildren<TrailRenderer>(includeInactive: true)) t.SceneObject.SetActive(false);
        var loader = copy.GetComponent<CharacterLoader>();
        cam.clearColor = loader?.portraitBackground ?? new Color(0.5f, 0.75f, 0.95f);
        var head = copy.Transform.FindDeepChild("Head");
        // a little below the face's centre, so hats and hair fit above it and the shoulders below
        var focus = (head?.Position ?? new Vector3(0f, 1.1f, 0f)) + new Vector3(0f, 0.3f, 0f);
        var eye = focus + Vector3.Normalize(new Vector3(0.42f, 0.18f, 1f)) * 3.9f;
        cam.Transform.Position = eye;
        cam.Transform.Rotation = LookRotation(focus - eye);
        return copy;
    }

    static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Asks the window to render the stage at the oversampled size; the finished tile goes to <paramref name="done"/>.</summary>
    public static bool Capture(Action<Color32[]> done) =>
        ScreenCapture.CaptureView(SIZE * OVERSAMPLE, SIZE * OVERSAMPLE, big => done(Finish(big, SIZE * OVERSAMPLE)));

    /// <summary>Averages the oversampled render down to <see cref="SIZE"/> and cuts the rounded tile.</summary>
    public static Color32[] Finish(Color32[] big, int bigSize)
    {
        int k = bigSize / SIZE;
        var px = new Color32[SIZE * SIZE];
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < k; dy++)
                    for (int dx = 0; dx < k; dx++)
                    {
                        var c = big[(y * k + dy) * bigSize + x * k + dx];
                        r += c.r; g += c.g; b += c.b;
                    }
                int n = k * k;
                float a = TileCoverage((x + 0.5f) / SIZE, (y + 0.5f) / SIZE);
                px[y * SIZE + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)MathF.Round(a * 255f));
            }
        return px;
    }

    static float TileCoverage(float u, float v)
    {
        var q = new Vector2(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) - new Vector2(0.5f - CORNER);
        float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - CORNER;
        return Mathf.Clamp01(0.5f - d * SIZE);
    }
}
