/*
 * Slices PCM into one Hann-windowed FFT per image column, using the same in-place transform as the
 * level measurements, and maps each bin's power to a colour. Channels are averaged to mono first.
 * Marks and frequency guides are drawn over the finished pixels, so they overwrite the spectrum
 * beneath them. The RGB buffer, top row first, is then wrapped by hand into the three PNG chunks a
 * viewer needs, in the order header, data, end.
 */
using System.IO.Compression;

namespace Updraft.AudioTool;

/// <summary>Draws a spectrogram of interleaved stereo (or mono) as a PNG: time across, log frequency up, level as colour.</summary>
public static class Spectrogram
{
    public static void Write(string path, ReadOnlySpan<float> x, int channels, int rate, IEnumerable<float>? marks = null, int height = 300, double pixelSeconds = 0.1)
    {
        int frames = x.Length / channels;
        const int size = 4096;
        // A trailing part of a column is dropped: 60.05 s at 0.1 s per pixel gives 600 columns.
        // The minimum of 1 keeps the image valid for empty input.
        int width = Math.Max(1, (int)(frames / (double)rate / pixelSeconds));
        var img = new byte[height * width * 3];
        var re = new double[size];
        var im = new double[size];
        double lo = Math.Log(30), hi = Math.Log(20000);
        for (int col = 0; col < width; col++)
        {
            int center = (int)(col * pixelSeconds * rate);
            for (int i = 0; i < size; i++)
            {
                // The window is centred on the column's time, and samples outside the signal count
                // as zero, so column 0 is half silence.
                int n = center - size / 2 + i;
                double v = 0;
                if (n >= 0 && n < frames) for (int c = 0; c < channels; c++) v += x[n * channels + c];
                re[i] = v / channels * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
                im[i] = 0;
            }
            AudioMeasure.Fft(re, im);
            for (int row = 0; row < height; row++)
            {
                double f0 = Math.Exp(lo + (hi - lo) * row / height), f1 = Math.Exp(lo + (hi - lo) * (row + 1) / height);
                // Low rows are narrower than one bin, so each takes at least one: at 44100 Hz the
                // 30 Hz row starts at bin 2 (2.79 truncated), and neighbouring rows repeat it.
                int k0 = (int)(f0 * size / rate), k1 = Math.Max(k0 + 1, (int)(f1 * size / rate));
                double p = 0;
                for (int k = k0; k < k1 && k < size / 2; k++) p = Math.Max(p, re[k] * re[k] + im[k] * im[k]);
                // A full-scale sine peaks at size/4 under the Hann window, so this divisor puts it
                // at 0 dB; the small addend stops silence at -120 dB.
                double db = 10 * Math.Log10(p / (size * size / 16.0) + 1e-12);
                // -90 dB and below maps to 0, -10 dB and above to 1, and -50 dB to 0.5.
                double u = Math.Clamp((db + 90) / 80, 0, 1);
                var (r, g, b) = Colour(u);
                int y = height - 1 - row, o = (y * width + col) * 3;
                img[o] = r; img[o + 1] = g; img[o + 2] = b;
            }
        }
        if (marks is not null)
            foreach (var m in marks)
            {
                int col = (int)(m / pixelSeconds);
                if (col < 0 || col >= width) continue;
                for (int y = 0; y < height; y += 2) { int o = (y * width + col) * 3; img[o] = img[o + 1] = img[o + 2] = 255; }
            }
        // frequency guides at 100 Hz, 1 kHz and 10 kHz
        foreach (var hz in new[] { 100.0, 1000.0, 10000.0 })
        {
            int y = height - 1 - (int)((Math.Log(hz) - lo) / (hi - lo) * height);
            for (int col = 0; col < width; col += 3) { int o = (y * width + col) * 3; img[o] = 200; img[o + 1] = 200; img[o + 2] = 200; }
        }
        WritePng(path, img, width, height);
    }

    static (byte, byte, byte) Colour(double u)
    {
        // dark blue → purple → orange → pale yellow
        double r = Math.Clamp(1.6 * u - 0.1, 0, 1), g = Math.Clamp(1.8 * u - 0.8, 0, 1), b = Math.Clamp(0.35 + 0.9 * u - 1.6 * u * u + 0.8 * u * u * u * u, 0, 1);
        return ((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    static void WritePng(string path, byte[] rgb, int width, int height)
    {
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, width); BE(ihdr, 4, height);
        // Eight bits per channel, colour type 2 (RGB); the remaining zeros select the standard
        // compression and filtering, without interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(fs, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The compressor must be disposed before the buffer is read, or the end of the stream
        // would be missing.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Each scanline starts with its filter type, 0 for unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, hence the joined buffer.
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
