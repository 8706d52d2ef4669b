/*
 * Turns a PNG on disk into plain RGBA bytes and measures those pixels for colour and contrast
 * checks. Read walks the chunks, inflates the joined image data, undoes the row filters and widens
 * each pixel to four bytes. The measuring methods work from the resulting size and byte array
 * alone. Pixel packs a colour into one number, which TextContrast and ColourStats use as a
 * dictionary key for counting.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Updraft.Window.Tests;

/// <summary>Decodes 8-bit greyscale, RGB and RGBA PNG files (no interlacing) into RGBA pixels.</summary>
public sealed class PngImage
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Four bytes per pixel, rows from the top.</summary>
    public required byte[] Rgba { get; init; }

    public uint Pixel(int x, int y)
    {
        // x must stay below Width: a larger value lands in a following row instead of failing.
        int i = (y * Width + x) * 4;
        // Red ends up in the top byte and alpha in the lowest, so opaque (255, 128, 0) gives
        // 0xFF8000FF.
        return (uint)(Rgba[i] << 24 | Rgba[i + 1] << 16 | Rgba[i + 2] << 8 | Rgba[i + 3]);
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and CRC take four bytes each, hence 12 on top of the body; the CRC is
            // stepped over, not compared.
            pos += 12 + len;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} not supported") };
        // With no IHDR chunk bitDepth is still 0, so such a file is rejected here.
        if (bitDepth != 8 || interlace != 0) throw new InvalidDataException("only 8-bit, non-interlaced images are supported");

        // The chunks together form one zlib stream, and writing left the position at its end.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by its filter byte: 10 RGB pixels take 31 bytes here but 30 in
        // pixels.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            // The row above the first one counts as zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Stepping back by channels reaches the same channel of the pixel to the left,
                // already decoded in dst, so bytes must be processed left to right.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = up[i];
                int c = i >= channels ? up[i - channels] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast wraps modulo 256, as the filters require: 200 + 100 becomes 44.
                dst[i] = (byte)(src[i] + pred);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            var s = pixels.AsSpan(p * channels, channels);
            (byte r, byte g, byte b, byte a) = channels switch
            {
                1 => (s[0], s[0], s[0], (byte)255),
                2 => (s[0], s[0], s[0], s[1]),
                3 => (s[0], s[1], s[2], (byte)255),
                _ => (s[0], s[1], s[2], s[3]),
            };
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = b; rgba[p * 4 + 3] = a;
        }
        return new PngImage { Width = width, Height = height, Rgba = rgba };
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12
        // the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Relative luminance of a pixel (sRGB, as contrast ratios are defined).</summary>
    public double Luminance(int x, int y)
    {
        // Alpha plays no part in the result.
        int i = (y * Width + x) * 4;
        static double Lin(byte c)
        {
            double v = c / 255.0;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(Rgba[i]) + 0.7152 * Lin(Rgba[i + 1]) + 0.0722 * Lin(Rgba[i + 2]);
    }

    /// <summary>
    /// The contrast ratio of text in an area (pixels, clamped to the image) against its background: the
    /// background is the area's most common colour, the text the pixels that differ from it most (the
    /// 97th percentile, so a few edge pixels decide nothing).
    /// </summary>
    public double TextContrast(int x0, int y0, int x1, int y1)
    {
        // Leaves at least one pixel in each direction: with Width 540, x0 = 600 becomes 539 and x1
        // becomes 540.
        x0 = Math.Clamp(x0, 0, Width - 1); x1 = Math.Clamp(x1, x0 + 1, Width);
        y0 = Math.Clamp(y0, 0, Height - 1); y1 = Math.Clamp(y1, y0 + 1, Height);
        var counts = new Dictionary<uint, int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                counts[Pixel(x, y)] = counts.GetValueOrDefault(Pixel(x, y)) + 1;
        var back = counts.MaxBy(kv => kv.Value).Key;
        double lb = 0;
        // Finds one pixel of the background colour to get its luminance; the tiny addition keeps
        // lb above 0 for black, which ends the outer loop.
        for (int y = y0; y < y1 && lb == 0; y++)
            for (int x = x0; x < x1; x++)
                if (Pixel(x, y) == back) { lb = Luminance(x, y) + 1e-9; break; }
        var ratios = new List<double>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                double l = Luminance(x, y);
                // Lighter over darker, so never below 1; white on black gives about 21.
                ratios.Add((Math.Max(l, lb) + 0.05) / (Math.Min(l, lb) + 0.05));
            }
        ratios.Sort();
        // Ascending order puts the strongest contrasts last: of 1000 ratios this takes index 970,
        // leaving 29 above it.
        return ratios[(int)(ratios.Count * 0.97)];
    }

    /// <summary>How many different colours the image has, and the share of the most common one.</summary>
    public (int distinct, double topShare) ColourStats()
    {
        var counts = new Dictionary<uint, int>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = Pixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        // Max throws on an empty sequence, so the image needs at least one pixel.
        return (counts.Count, counts.Values.Max() / (double)(Width * Height));
    }
}
