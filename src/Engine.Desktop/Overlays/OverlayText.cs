using System.Globalization;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop.Overlays;

/// <summary>
/// One line of overlay text built without allocating: texts and numbers are written as UTF-8 into a
/// fixed buffer (what does not fit is cut off) and drawn with the backend's built-in font.
/// </summary>
public sealed class OverlayText(int capacity = 1024)
{
    readonly byte[] bytes_ = new byte[capacity + 1];
    int length_;

    public int Length => length_;

    public OverlayText Clear()
    {
        length_ = 0;
        return this;
    }

    /// <summary>Appends text; the built-in font has no tab, so a tab (a stack trace's indent) becomes four spaces.</summary>
    public OverlayText Append(ReadOnlySpan<char> text)
    {
        for (int tab = text.IndexOf('\t'); tab >= 0; tab = text.IndexOf('\t'))
        {
            AppendPlain(text[..tab]).AppendPlain("    ");
            text = text[(tab + 1)..];
        }
        return AppendPlain(text);
    }

    OverlayText AppendPlain(ReadOnlySpan<char> text)
    {
        var room = bytes_.AsSpan(length_, bytes_.Length - 1 - length_);
        // Cut at a whole character: encode what fits.
        while (text.Length > 0 && Encoding.UTF8.GetByteCount(text) > room.Length) text = text[..Math.Min(text.Length - 1, room.Length)];
        length_ += Encoding.UTF8.GetBytes(text, room);
        return this;
    }

    public OverlayText Append(string? text) => Append(text.AsSpan());

    public OverlayText Append(long value)
    {
        if (value.TryFormat(bytes_.AsSpan(length_, bytes_.Length - 1 - length_), out int n, default, CultureInfo.InvariantCulture)) length_ += n;
        return this;
    }

    /// <summary>A number with one decimal.</summary>
    public OverlayText Append(double value)
    {
        if (value.TryFormat(bytes_.AsSpan(length_, bytes_.Length - 1 - length_), out int n, "0.0", CultureInfo.InvariantCulture)) length_ += n;
        return this;
    }

    /// <summary>The text as a string; for tests and the clipboard, never per frame.</summary>
    public override string ToString() => Encoding.UTF8.GetString(bytes_, 0, length_);

    public unsafe void Draw(int x, int y, int size, Raylib_cs.Color color)
    {
        bytes_[length_] = 0;
        fixed (byte* p = bytes_) DrawText((sbyte*)p, x, y, size, color);
    }

    /// <summary>The width of a text drawn at <paramref name="size"/>, measured in a buffer of its own (its tabs as four spaces).</summary>
    public static TextWidth Measure(int size)
    {
        var scratch = new OverlayText();
        return text => scratch.Clear().Append(text).Width(size);
    }

    public unsafe int Width(int size)
    {
        bytes_[length_] = 0;
        fixed (byte* p = bytes_) return MeasureText((sbyte*)p, size);
    }
}
