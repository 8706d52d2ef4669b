namespace Updraft.Engine;

/// <summary>Global shader values: every shader that declares a uniform of the name reads it.</summary>
public static class Shader
{
    public const string WorldCurveStart = "_G_WorldCurveStart";
    public const string WorldCurveStrength = "_G_WorldCurveStrength";

    public static void SetGlobalFloat(string name, float value) => RenderWorld.Current.SetGlobalFloat(name, value);

    /// <summary>The global's value, or 0 when it was never set.</summary>
    public static float GetGlobalFloat(string name) => RenderWorld.Current.GetGlobalFloat(name);
}

/// <summary>
/// The downward bend of the world with distance from the camera: beyond <c>start</c> units of
/// horizontal distance a point drops by strength × (distance − start)² × <see cref="Factor"/>.
/// With start 60 and strength 1 an object 160 units away sits 10 units lower and one 260 away 40
/// lower, so a level that runs on for hundreds of units falls away over a horizon. The lit and unlit
/// shaders use the same formula; particles and trails are bent with this one on the CPU.
/// </summary>
public static class WorldCurve
{
    public const float Factor = 0.001f;

    public static float Drop(float horizontalDistance, float start, float strength)
    {
        float over = horizontalDistance - start;
        return over <= 0f ? 0f : strength * over * over * Factor;
    }

    public static System.Numerics.Vector3 Apply(System.Numerics.Vector3 world, System.Numerics.Vector3 camera, float start, float strength)
    {
        if (strength == 0f) return world;
        float dx = world.X - camera.X, dz = world.Z - camera.Z;
        world.Y -= Drop(MathF.Sqrt(dx * dx + dz * dz), start, strength);
        return world;
    }
}
