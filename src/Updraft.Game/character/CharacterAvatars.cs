using System.IO.Compression;
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>What a character's portrait shows on top of the face.</summary>
public enum AvatarAccessory
{
    None = 0,
    Cap = 1,
    JesterHat = 2,
    BoxingGear = 3,
}

/// <summary>The colours and accessory of one portrait; they match the character's model.</summary>
public readonly record struct AvatarStyle(Color background, Color skin, Color shirt, AvatarAccessory accessory, Color accent, Color accent2);

/// <summary>
/// Paints the characters' portraits for the reward and unlock screens (a face in a rounded tile with
/// the character's accessory) and writes them as PNG files, which the templates reference.
/// </summary>
public static class CharacterAvatars
{
    public const int SIZE = 128;
    /// <summary>Folder of the portrait files under the content root.</summary>
    public const string FOLDER = "Characters/Avatars";

    public static readonly IReadOnlyDictionary<string, AvatarStyle> Styles = new Dictionary<string, AvatarStyle>
    {
        ["rookie"] = new(Hex(0x7FC8F8), Hex(0xF2C7A5), Hex(0xFF8A2B), AvatarAccessory.Cap, Hex(0x2B7BFF), Hex(0xFFFFFF)),
        ["joker"] = new(Hex(0xC6F0C2), Hex(0xF7E1D0), Hex(0x7B3FC4), AvatarAccessory.JesterHat, Hex(0x7B3FC4), Hex(0x2FB36B)),
        ["boxer"] = new(Hex(0xFFD6A0), Hex(0xC98B62), Hex(0xFFFFFF), AvatarAccessory.BoxingGear, Hex(0xD7263D), Hex(0xFFD23A)),
    };

    static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>The portrait as a sprite made in code.</summary>
    public static Sprite Paint(string name, AvatarStyle style, int size = SIZE) =>
        Sprite.Create(name, size, size, Pixels(style, size));

    public static Color32[] Pixels(AvatarStyle style, int size = SIZE)
    {
        var px = new Color32[size * size];
        float aa = 1.5f / size; // edge softness: about one and a half pixels
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = Shade(style, new Vector2((x + 0.5f) / size, (y + 0.5f) / size), aa);
        return px;
    }

    // Layers from back to front, each a signed distance (negative inside) with a colour.
    static Color32 Shade(AvatarStyle s, Vector2 p, float aa)
    {
        var outline = new Color(0.11f, 0.11f, 0.16f, 1f);
        var c = new Color(0, 0, 0, 0);

        // tile: rounded square with a soft vertical gradient
        var bg = Color.LerpUnclamped(s.background, Color.White, 0.25f * (1f - p.Y));
        Over(ref c, bg, RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.14f), aa);

        // shoulders
        Over(ref c, outline, Ellipse(p - new Vector2(0.5f, 1.02f), new Vector2(0.40f, 0.30f)) - 0.02f, aa);
        Over(ref c, s.shirt, Ellipse(p - new Vector2(0.5f, 1.02f), new Vector2(0.40f, 0.30f)), aa);

        var head = new Vector2(0.5f, 0.5f);
        const float r = 0.24f;
        if (s.accessory == AvatarAccessory.JesterHat) JesterHorns(ref c, s, p, aa, outline);
        Over(ref c, outline, Vector2.Distance(p, head) - r - 0.02f, aa);
        Over(ref c, s.skin, Vector2.Distance(p, head) - r, aa);

        // face: eyes, cheeks, smile
        Over(ref c, outline, Ellipse(p - new Vector2(0.42f, 0.52f), new Vector2(0.028f, 0.036f)), aa);
        Over(ref c, outline, Ellipse(p - new Vector2(0.58f, 0.52f), new Vector2(0.028f, 0.036f)), aa);
        var cheek = Color.LerpUnclamped(s.skin, new Color(1f, 0.45f, 0.45f, 1f), 0.35f);
        Over(ref c, cheek, Vector2.Distance(p, new Vector2(0.37f, 0.6f)) - 0.035f, aa);
        Over(ref c, cheek, Vector2.Distance(p, new Vector2(0.63f, 0.6f)) - 0.035f, aa);
        float smile = MathF.Abs(Vector2.Distance(p, new Vector2(0.5f, 0.55f)) - 0.09f) - 0.012f;
        if (p.Y < 0.59f) smile = MathF.Max(smile, 0.59f - p.Y);
        Over(ref c, outline, smile, aa);

        switch (s.accessory)
        {
            case AvatarAccessory.Cap:
            {
                // crown over the top of the head, brim to the side
                float crown = MathF.Max(Vector2.Distance(p, head + new Vector2(0f, -0.01f)) - r - 0.025f, p.Y - 0.42f);
                Over(ref c, outline, crown - 0.015f, aa);
                Over(ref c, s.accent, crown, aa);
                float brim = Ellipse(p - new Vector2(0.6f, 0.425f), new Vector2(0.2f, 0.035f));
                Over(ref c, outline, brim - 0.012f, aa);
                Over(ref c, s.accent, brim, aa);
                Over(ref c, s.accent2, Vector2.Distance(p, new Vector2(0.5f, 0.24f)) - 0.025f, aa);
                break;
            }
            case AvatarAccessory.JesterHat:
            {
                float band = MathF.Max(Vector2.Distance(p, head) - r - 0.02f, MathF.Abs(p.Y - 0.36f) - 0.035f);
                Over(ref c, outline, band - 0.012f, aa);
                Over(ref c, new Color(1f, 0.82f, 0.23f, 1f), band, aa);
                // red nose
                Over(ref c, new Color(0.91f, 0.14f, 0.23f, 1f), Vector2.Distance(p, new Vector2(0.5f, 0.565f)) - 0.035f, aa);
                break;
            }
            case AvatarAccessory.BoxingGear:
            {
                float band = MathF.Max(Vector2.Distance(p, head) - r - 0.005f, MathF.Abs(p.Y - 0.38f) - 0.03f);
                Over(ref c, s.accent, band, aa);
                // gloves raised at the bottom corners
                foreach (var g in new[] { new Vector2(0.2f, 0.82f), new Vector2(0.8f, 0.82f) })
                {
                    Over(ref c, outline, Vector2.Distance(p, g) - 0.13f, aa);
                    Over(ref c, s.accent, Vector2.Distance(p, g) - 0.11f, aa);
                    Over(ref c, Color.LerpUnclamped(s.accent, Color.White, 0.45f), Vector2.Distance(p, g + new Vector2(-0.035f, -0.04f)) - 0.03f, aa);
                }
                break;
            }
        }

        // nothing outside the tile
        float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.14f);
        c.a *= Coverage(tile, aa);
        return c;
    }

    static void JesterHorns(ref Color c, AvatarStyle s, Vector2 p, float aa, Color outline)
    {
        var bell = new Color(1f, 0.82f, 0.23f, 1f);
        (Vector2 a, Vector2 b, Vector2 tip, Color col)[] horns =
        [
            (new Vector2(0.26f, 0.42f), new Vector2(0.5f, 0.3f), new Vector2(0.12f, 0.16f), s.accent),
            (new Vector2(0.74f, 0.42f), new Vector2(0.5f, 0.3f), new Vector2(0.88f, 0.16f), s.accent2),
        ];
        foreach (var h in horns)
        {
            float d = Triangle(p, h.a, h.b, h.tip);
            Over(ref c, outline, d - 0.015f, aa);
            Over(ref c, h.col, d, aa);
            Over(ref c, outline, Vector2.Distance(p, h.tip) - 0.055f, aa);
            Over(ref c, bell, Vector2.Distance(p, h.tip) - 0.04f, aa);
        }
    }

    // ---- distance helpers ----

    static float Coverage(float d, float aa) => Mathf.Clamp01(0.5f - d / aa);

    static void Over(ref Color dst, Color src, float d, float aa)
    {
        float k = Coverage(d, aa) * src.a;
        if (k <= 0f) return;
        float a = k + dst.a * (1f - k);
        if (a <= 0f) return;
        dst = new Color(
            (src.r * k + dst.r * dst.a * (1f - k)) / a,
            (src.g * k + dst.g * dst.a * (1f - k)) / a,
            (src.b * k + dst.b * dst.a * (1f - k)) / a,
            a);
    }

    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    // Approximate distance to an ellipse (exact on the axes, good enough for soft edges).
    static float Ellipse(Vector2 p, Vector2 radii)
    {
        float k = (p / radii).Length();
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b, float sign)
        {
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
            return Vector2.Dot(p - a, n);
        }
        float orient = MathF.Sign((b - a).X * (c - a).Y - (b - a).Y * (c - a).X);
        return MathF.Max(MathF.Max(Edge(p, a, b, orient), Edge(p, b, c, orient)), Edge(p, c, a, orient));
    }

    // ---- files ----

    /// <summary>The portrait file's path relative to the content root.</summary>
    public static string FileFor(string id) => FOLDER + "/" + id + ".png";

    /// <summary>Encodes RGBA pixels (top row first) as a PNG file.</summary>
    public static byte[] EncodePng(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        var raw = new byte[height * (width * 4 + 1)];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                raw[o++] = c.r; raw[o++] = c.g; raw[o++] = c.b; raw[o++] = c.a;
            }
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc);
        s.Write(crcBytes);
    }

    static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>Writes every character's portrait under a content root (an authoring step; the files ship with the game).</summary>
    public static void WriteAll(string contentRoot)
    {
        foreach (var (id, style) in Styles)
        {
            var path = Path.Combine(contentRoot, FileFor(id));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, EncodePng(SIZE, SIZE, Pixels(style)));
        }
    }
}
