using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Boxes of pieces that stand still, filed by the cells of a grid over the ground plane, so the line of
/// sight is tried only against the pieces near it. An id goes in once per cell its box covers; taking one
/// out is the caller's business (it changes the id's generation, and entries of an older one are passed
/// over), and the caller builds the grid again when the old entries pile up. Nothing is allocated once the
/// arrays have grown to the level.
/// </summary>
internal sealed class SightGrid
{
    /// <summary>No finer than this: a cell this size holds a few pieces, and a line of sight crosses a few cells.</summary>
    const float MIN_CELL = 4f;
    const int MAX_CELLS = 16384;

    float cell = MIN_CELL;
    float originX, originZ;
    int nx = 1, nz = 1;
    int[] heads = [-1];
    int[] next = new int[256], ids = new int[256], generations = new int[256];
    int entryCount;

    /// <summary>Entries held, counting those of ids since taken out.</summary>
    public int EntryCount => entryCount;

    /// <summary>Empties the grid and sizes it for boxes in the given stretch of ground (a box outside still goes into an edge cell).</summary>
    public void Reset(float minX, float minZ, float maxX, float maxZ)
    {
        if (!(maxX >= minX && maxZ >= minZ)) { minX = minZ = 0f; maxX = maxZ = 1f; }
        float width = maxX - minX, depth = maxZ - minZ;
        cell = MathF.Max(MIN_CELL, MathF.Sqrt(width * depth / 4096f));
        while ((long)((int)(width / cell) + 1) * ((int)(depth / cell) + 1) > MAX_CELLS) cell *= 1.5f;
        nx = (int)(width / cell) + 1;
        nz = (int)(depth / cell) + 1;
        originX = minX;
        originZ = minZ;
        if (heads.Length < nx * nz) heads = new int[nx * nz];
        Array.Fill(heads, -1, 0, nx * nz);
        entryCount = 0;
    }

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - originX) / cell), 0, nx - 1);
    int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - originZ) / cell), 0, nz - 1);

    /// <summary>Files the id under every cell the box covers; returns how many entries that took.</summary>
    public int Add(int id, int generation, Vector3 min, Vector3 max)
    {
        int x0 = CellX(min.X), x1 = CellX(max.X), z0 = CellZ(min.Z), z1 = CellZ(max.Z);
        int added = (x1 - x0 + 1) * (z1 - z0 + 1);
        if (entryCount + added > ids.Length)
        {
            int size = Math.Max(ids.Length * 2, entryCount + added);
            Array.Resize(ref next, size);
            Array.Resize(ref ids, size);
            Array.Resize(ref generations, size);
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * nx + x, e = entryCount++;
                ids[e] = id;
                generations[e] = generation;
                next[e] = heads[c];
                heads[c] = e;
            }
        return added;
    }

    /// <summary>
    /// Every entry filed under a cell that the ground rectangle around the segment covers, ids and their
    /// generations into the buffers (grown when short); returns the count. An id may come more than once.
    /// </summary>
    public int Query(Vector3 from, Vector3 to, ref int[] foundIds, ref int[] foundGenerations)
    {
        int x0 = CellX(MathF.Min(from.X, to.X)), x1 = CellX(MathF.Max(from.X, to.X));
        int z0 = CellZ(MathF.Min(from.Z, to.Z)), z1 = CellZ(MathF.Max(from.Z, to.Z));
        int n = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int e = heads[z * nx + x]; e >= 0; e = next[e])
                {
                    if (n == foundIds.Length)
                    {
                        Array.Resize(ref foundIds, n * 2);
                        Array.Resize(ref foundGenerations, n * 2);
                    }
                    foundIds[n] = ids[e];
                    foundGenerations[n] = generations[e];
                    n++;
                }
        return n;
    }
}
