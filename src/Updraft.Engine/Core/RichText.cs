/*
 * Turns rich-text tags into ANSI colour escapes or strips them. Strip and ToAnsi both run Convert,
 * which scans the text once, asks TryTag whether each opening bracket starts a known tag and
 * copies everything else. Escape turns a colour value into its terminal code.
 */
using System.Globalization;
using System.Text;

namespace Updraft.Engine;

/// <summary>
/// The rich-text markup the game writes into some log lines (&lt;color=orange&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=…&gt;): shown as terminal colours on a terminal, dropped everywhere else. The line itself
/// keeps its markup for listeners.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Ignores case, so Orange and orange give the same colour.
    /// </summary>
    static readonly Dictionary<string, (byte r, byte g, byte b)> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = (0, 0, 0), ["white"] = (255, 255, 255), ["red"] = (255, 64, 64), ["green"] = (64, 220, 64),
        ["blue"] = (90, 130, 255), ["yellow"] = (255, 235, 4), ["orange"] = (255, 165, 0), ["cyan"] = (0, 230, 230),
        ["magenta"] = (255, 64, 255), ["purple"] = (170, 90, 230), ["grey"] = (150, 150, 150), ["gray"] = (150, 150, 150),
        ["lime"] = (0, 255, 0), ["brown"] = (165, 100, 42), ["teal"] = (0, 170, 170), ["navy"] = (60, 60, 200),
    };

    /// <summary>The text without any markup.</summary>
    public static string Strip(string text) => Convert(text, ansi: false);

    /// <summary>The text with colour tags as ANSI colour escapes and other tags dropped.</summary>
    public static string ToAnsi(string text) => Convert(text, ansi: true);

    static string Convert(string text, bool ansi)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        // Holds the escape codes of the open colours. With blue nested in red, closing blue writes
        // red again, and closing red writes the reset code.
        var colours = new Stack<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out bool closing, out string name, out string? value))
            {
                if (ansi && name == "color")
                {
                    if (closing)
                    {
                        if (colours.Count > 0) colours.Pop();
                        sb.Append(colours.Count > 0 ? colours.Peek() : "\u001b[0m");
                    }
                    else
                    {
                        var code = Escape(value);
                        colours.Push(code);
                        sb.Append(code);
                    }
                }
                i = end;
                continue;
            }
            // A bracket that starts no known tag, as in "a < b", is kept as ordinary text.
            sb.Append(text[i++]);
        }
        // Resets a colour left open, so it does not run on into later terminal output.
        if (ansi && colours.Count > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    /// <summary>
    /// Accepts only the listed names, in any case, and no closing tag with a value. For a tag at 0
    /// with the body color="red", the closing bracket is at 12, end is 13 and the value is red
    /// without quotes.
    /// </summary>
    static bool TryTag(string text, int start, out int end, out bool closing, out string name, out string? value)
    {
        end = start; closing = false; name = ""; value = null;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        int eq = body.IndexOf('=');
        var n = (eq < 0 ? body : body[..eq]).ToString().ToLowerInvariant();
        if (n is not ("color" or "b" or "i" or "size" or "u")) return false;
        if (closing && eq >= 0) return false;
        name = n;
        value = eq < 0 ? null : body[(eq + 1)..].ToString().Trim('"');
        end = close + 1;
        return true;
    }

    /// <summary>
    /// A missing or unknown colour gives white. Of a hex value only the first six digits count:
    /// #FFA500 becomes 255, 165, 0, and further digits are ignored.
    /// </summary>
    static string Escape(string? colour)
    {
        (byte r, byte g, byte b) c = (255, 255, 255);
        if (colour is not null)
        {
            if (Named.TryGetValue(colour, out var named)) c = named;
            else if (colour.StartsWith('#') && colour.Length >= 7
                && uint.TryParse(colour.AsSpan(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
                c = ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        return $"\u001b[38;2;{c.r};{c.g};{c.b}m";
    }
}
