using System.Globalization;

namespace Tollmire.Engine;

/// <summary>
/// Colours written as text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hexadecimal, either case; each
/// single digit stands for itself twice, so "#f80" is "#ff8800") or one of the engine's colour names
/// (<see cref="Names"/>, any case). Written back as "#RRGGBB" or "#RRGGBBAA", each channel clamped to
/// 0..1 and rounded to the nearest of 256 steps, so a parsed text writes back as it was read.
/// </summary>
public static class ColorText
{
    /// <summary>The colour names that parse, with the colours they stand for.</summary>
    public static readonly IReadOnlyDictionary<string, Color> Names = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["clear"] = Color.Clear,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["grey"] = Color.Grey,
        ["gray"] = Color.Grey,
    };

    /// <summary>The colour a text names; false for anything else (null, empty, bad digits, a wrong length).</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return Names.TryGetValue(text, out color);
        var digits = text.AsSpan(1);
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (digits.Length)
        {
            case 3: v = (v << 4) | 0xF; goto case 4;
            case 4:
                color = new(Short(v >> 12), Short(v >> 8), Short(v >> 4), Short(v));
                return true;
            case 6: v = (v << 8) | 0xFF; goto case 8;
            case 8:
                color = new(Byte(v >> 24), Byte(v >> 16), Byte(v >> 8), Byte(v));
                return true;
            default: return false;
        }
    }

    /// <summary>"#RRGGBB", in upper case; alpha is left out.</summary>
    public static string ToHex(Color c) => $"#{Step(c.r):X2}{Step(c.g):X2}{Step(c.b):X2}";

    /// <summary>"#RRGGBBAA", in upper case.</summary>
    public static string ToHexWithAlpha(Color c) => $"#{Step(c.r):X2}{Step(c.g):X2}{Step(c.b):X2}{Step(c.a):X2}";

    static float Short(uint nibble) => (nibble & 0xF) * 17 / 255f;

    static float Byte(uint b) => (b & 0xFF) / 255f;

    static int Step(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
}
