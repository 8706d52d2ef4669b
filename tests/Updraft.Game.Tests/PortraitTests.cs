using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The shipped portraits: one per character, each showing a figure a player tells apart from every other.</summary>
public class PortraitTests
{
    /// <summary>A decoded portrait: RGBA pixels and the flat backdrop colour read from its left edge.</summary>
    public sealed record Portrait(string id, Color32[] pixels, Color32 backdrop)
    {
        public const int Size = CharacterPortraits.SIZE;

        public static Portrait Load(string id) =>
            FromPixels(id, PortraitPng.Decode(File.ReadAllBytes(Path.Combine(Resources.Root, CharacterAvatars.FileFor(id))), out _, out _));

        public static Portrait FromPixels(string id, Color32[] px) => new(id, px, px[Size * Size / 6 + 6]);

        public bool IsFigure(int i)
        {
            var c = pixels[i];
            return c.a > 0 && Distance(c, backdrop) > 40f;
        }
    }

    static float Distance(Color32 a, Color32 b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }

    /// <summary>
    /// How different two figures look, 0 … 1: over the pixels where either shows its figure, a pixel
    /// that is figure in one and backdrop in the other counts fully (another silhouette), one that is
    /// figure in both counts by its colour difference. Backdrops are left out: the same figure on
    /// another colour is still the same character.
    /// </summary>
    public static float Difference(Portrait a, Portrait b)
    {
        double sum = 0;
        int union = 0;
        for (int i = 0; i < a.pixels.Length; i++)
        {
            bool fa = a.IsFigure(i), fb = b.IsFigure(i);
            if (!fa && !fb) continue;
            union++;
            sum += fa && fb ? Distance(a.pixels[i], b.pixels[i]) / 441.7f : 1f;
        }
        return union == 0 ? 0f : (float)(sum / union);
    }

    /// <summary>
    /// Below this two portraits count as near-identical: the same figure with another shirt colour scores
    /// about 0.06, shifted by a pixel about 0.05; the two closest characters of the roster about 0.28.
    /// </summary>
    public const float NEAR_IDENTICAL = 0.18f;

    [Fact]
    public void No_two_portraits_are_near_identical()
    {
        using var host = HeadlessHost.ForTests();
        var portraits = CharacterRoster.Entries.Select(e => Portrait.Load(e.id)).ToArray();
        var close = new List<string>();
        float least = 1f;
        for (int i = 0; i < portraits.Length; i++)
            for (int j = i + 1; j < portraits.Length; j++)
            {
                float d = Difference(portraits[i], portraits[j]);
                least = MathF.Min(least, d);
                if (d < NEAR_IDENTICAL) close.Add($"{portraits[i].id} and {portraits[j].id} ({d:0.000})");
            }
        Assert.True(close.Count == 0, "near-identical portraits: " + string.Join(", ", close) + $"; least difference {least:0.000}");
    }

    public static TheoryData<string, string, bool> Variants => new()
    {
        { "the same figure on another backdrop", "backdrop", true },
        { "the same figure one pixel to the side", "shift", true },
        { "the same figure with another shirt colour", "shirt", true },
        { "another character", "other", false },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_measure_flags_copies_and_recolours_but_not_another_character(string what, string change, bool flagged)
    {
        using var host = HeadlessHost.ForTests();
        var rookie = Portrait.Load("rookie");
        const int n = Portrait.Size;
        var px = (Color32[])rookie.pixels.Clone();
        switch (change)
        {
            case "backdrop":
                for (int i = 0; i < px.Length; i++)
                    if (!rookie.IsFigure(i)) px[i] = new Color32(250, 120, 200, px[i].a);
                break;
            case "shift":
                for (int y = 0; y < n; y++)
                    for (int x = n - 1; x > 0; x--) px[y * n + x] = rookie.pixels[y * n + x - 1];
                break;
            case "shirt":
                // the orange of the hoodie becomes green
                for (int i = 0; i < px.Length; i++)
                    if (px[i].r > 180 && px[i].g is > 80 and < 170 && px[i].b < 90) px[i] = new Color32(60, 200, 90, px[i].a);
                break;
            case "other":
                px = Portrait.Load("ninja").pixels;
                break;
        }
        float d = Difference(rookie, Portrait.FromPixels(change, px));
        Assert.True(d < NEAR_IDENTICAL == flagged, $"{what}: difference {d:0.000}");
    }
}

/// <summary>Reads the PNG files the portrait scene writes (8-bit RGBA, unfiltered rows).</summary>
static class PortraitPng
{
    public static Color32[] Decode(byte[] png, out int width, out int height)
    {
        using var idat = new MemoryStream();
        width = height = 0;
        for (int at = 8; at < png.Length;)
        {
            int len = png[at] << 24 | png[at + 1] << 16 | png[at + 2] << 8 | png[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IHDR")
            {
                width = png[at + 8] << 24 | png[at + 9] << 16 | png[at + 10] << 8 | png[at + 11];
                height = png[at + 12] << 24 | png[at + 13] << 16 | png[at + 14] << 8 | png[at + 15];
            }
            if (type == "IDAT") idat.Write(png, at + 8, len);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var px = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (width * 4 + 1);
            if (rows[o] != 0) throw new InvalidDataException("filtered PNG rows are not read here");
            for (int x = 0; x < width; x++, o += 4)
                px[y * width + x] = new Color32(rows[o + 1], rows[o + 2], rows[o + 3], rows[o + 4]);
        }
        return px;
    }
}
