using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>A 2-vector of signed 32-bit components (grid cells, counts).</summary>
public record struct Vector2Int(int x, int y);

/// <summary>A 3-vector of signed 32-bit components.</summary>
public record struct Vector3Int(int x, int y, int z);

public static class Vector2Extensions
{
    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 SetY(this Vector2 v, float y) => new(v.X, y);

    /// <summary>The z component of the 3D cross product of the two vectors.</summary>
    public static float Cross(this Vector2 v, Vector2 other) => v.X * other.Y - v.Y * other.X;

    public static float SqrDistance(this Vector2 v, Vector2 other) => (v - other).LengthSquared();

    /// <summary>Direction angle in degrees, 0 to 360 (pointing along -x gives 360, along +x 180).</summary>
    public static float Rotation(this Vector2 v) => MathF.Atan2(v.Y, v.X) * 57.29578f + 180f;

    /// <summary>Grid distance; throws <see cref="OverflowException"/> when it does not fit an int.</summary>
    public static int ManhattanDistance(this Vector2Int a, Vector2Int b) =>
        checked(Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y));
}

public static class Vector3Extensions
{
    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 SetY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 SetZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    /// <summary>Component-wise absolute value by clearing the sign bits (keeps NaN payloads, turns -0 into 0).</summary>
    public static Vector3 Abs(this Vector3 v) => new(
        BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v.X) & 0x7FFFFFFF),
        BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v.Y) & 0x7FFFFFFF),
        BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v.Z) & 0x7FFFFFFF));

    public static Vector3 Divide(this Vector3 dividend, Vector3 divisor) =>
        new(dividend.X / divisor.X, dividend.Y / divisor.Y, dividend.Z / divisor.Z);

    public static int Area(this Vector3Int vector) => unchecked(vector.x * vector.y * vector.z);

    /// <summary>
    /// A uniformly drawn point of the box in its owner's space (the box's own centre offset is not
    /// added), returned in world space.
    /// </summary>
    public static Vector3 GetRandomPointInCollider(this BoxCollider area)
    {
        var half = area.size * 0.5f;
        float x = Rng.Range(-half.X, half.X);
        float y = Rng.Range(-half.Y, half.Y);
        float z = Rng.Range(-half.Z, half.Z);
        return area.Transform.TransformPoint(new Vector3(x, y, z));
    }
}
