using System.Buffers.Binary;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.UI;

/// <summary>
/// A TrueType font as text labels measure it: glyph advances and line metrics read from the file's
/// "head", "hhea", "hmtx" and "cmap" tables. The window backend draws glyphs from the same bytes, at the
/// places the labels computed, so measuring and drawing agree. <see cref="Default"/> is the engine's
/// own font (DejaVu Sans, shipped in content/fonts with its licence).
/// </summary>
public sealed class Font
{
    const int TableSize = 0x250; // Latin ranges get a ready table of advances
    static Font? default_;

    readonly byte[] data_;
    readonly ushort[] advances_;
    readonly int numberOfHMetrics_, hmtx_;
    readonly int cmap_, cmapFormat_;
    readonly float[] latin_ = new float[TableSize];

    public Font(string name, byte[] data)
    {
        Name = name;
        data_ = data;
        int head = Table("head"), hhea = Table("hhea");
        hmtx_ = Table("hmtx");
        if (head < 0 || hhea < 0 || hmtx_ < 0) throw new InvalidDataException($"Font '{name}' lacks its head, hhea or hmtx table");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException($"Font '{name}' has 0 units per em");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numberOfHMetrics_ = U16(hhea + 34);
        advances_ = new ushort[numberOfHMetrics_];
        for (int i = 0; i < numberOfHMetrics_; i++) advances_[i] = U16(hmtx_ + i * 4);
        (cmap_, cmapFormat_) = FindCharacterMap();
        for (int c = 0; c < TableSize; c++) latin_[c] = AdvanceUnits(GlyphIndex(c)) / (float)UnitsPerEm;
    }

    public static Font Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>The engine's own font, read from the engine assembly on first use.</summary>
    public static Font Default
    {
        get
        {
            if (default_ != null) return default_;
            using var stream = typeof(Font).Assembly.GetManifestResourceStream("Tollmire.Engine.UI.DejaVuSans.ttf")
                ?? throw new InvalidOperationException("The engine's font resource is missing");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return default_ = new Font("DejaVuSans", copy.ToArray());
        }
    }

    public string Name { get; }

    /// <summary>The font file's bytes, for the window backend.</summary>
    public ReadOnlySpan<byte> Data => data_;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Height of one line at <paramref name="size"/> (pixels per em).</summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    /// <summary>Horizontal advance of one character at <paramref name="size"/>; missing characters advance as the font's missing glyph.</summary>
    public float Advance(int codepoint, float size) =>
        ((uint)codepoint < TableSize ? latin_[codepoint] : AdvanceUnits(GlyphIndex(codepoint)) / (float)UnitsPerEm) * size;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>
    /// The characters the window backend bakes into its glyph atlas, first to last of each range:
    /// Latin with Latin-1 and Extended-A/B, Cyrillic, general punctuation (dashes, quotes, bullet,
    /// ellipsis), arrows, triangles, stars and check marks. A label draws only these.
    /// </summary>
    public static readonly IReadOnlyList<(int First, int Last)> DrawnRanges =
    [
        (32, 126), (160, 0x24F), (0x400, 0x45F), (0x2010, 0x2027), (0x2030, 0x203A),
        (0x2190, 0x2193), (0x25B2, 0x25BC), (0x2605, 0x2606), (0x2713, 0x2716),
    ];

    /// <summary>True when the window backend draws <paramref name="codepoint"/> (see <see cref="DrawnRanges"/>).</summary>
    public static bool IsDrawn(int codepoint)
    {
        foreach (var (first, last) in DrawnRanges)
            if (codepoint >= first && codepoint <= last) return true;
        return false;
    }

    /// <summary>Width of a run of text on one line.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(NextCodepoint(text, ref i), size);
        return w;
    }

    /// <summary>The codepoint at <paramref name="i"/>; a surrogate pair moves <paramref name="i"/> to its second half.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    int AdvanceUnits(int glyph) =>
        numberOfHMetrics_ == 0 ? 0 : advances_[Math.Min(glyph, numberOfHMetrics_ - 1)];

    public int GlyphIndex(int codepoint)
    {
        if (cmap_ < 0 || codepoint < 0) return 0;
        return cmapFormat_ == 12 ? GlyphFormat12(codepoint) : codepoint > 0xFFFF ? 0 : GlyphFormat4(codepoint);
    }

    int GlyphFormat4(int c)
    {
        int segCount = U16(cmap_ + 6) / 2;
        int ends = cmap_ + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(ends + mid * 2) < c) lo = mid + 1; else hi = mid;
        }
        int start = U16(starts + lo * 2);
        if (c < start || c > U16(ends + lo * 2)) return 0;
        int delta = S16(deltas + lo * 2), rangeOffset = U16(ranges + lo * 2);
        if (rangeOffset == 0) return (c + delta) & 0xFFFF;
        int at = ranges + lo * 2 + rangeOffset + (c - start) * 2;
        if (at + 2 > data_.Length) return 0;
        int g = U16(at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    int GlyphFormat12(int c)
    {
        uint groups = U32(cmap_ + 12);
        int lo = 0, hi = (int)groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2, g = cmap_ + 16 + mid * 12;
            uint first = U32(g), last = U32(g + 4);
            if (c < first) hi = mid - 1;
            else if (c > last) lo = mid + 1;
            else return (int)(U32(g + 8) + (uint)c - first);
        }
        return 0;
    }

    /// <summary>The Unicode character map: a full-range (format 12) one when present, else the BMP (format 4) one.</summary>
    (int offset, int format) FindCharacterMap()
    {
        int cmap = Table("cmap");
        if (cmap < 0) { Log.Warning("Font '{0}' has no character map; every character measures as the missing glyph", Name); return (-1, 0); }
        int count = U16(cmap + 2);
        (int offset, int format) best = (-1, 0);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            if (sub + 2 > data_.Length) continue;
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12) return (sub, 12);
            if (format == 4 && best.offset < 0) best = (sub, 4);
        }
        return best;
    }

    int Table(string tag)
    {
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (data_[rec] == tag[0] && data_[rec + 1] == tag[1] && data_[rec + 2] == tag[2] && data_[rec + 3] == tag[3])
                return (int)U32(rec + 8);
        }
        return -1;
    }

    ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data_.AsSpan(at));
    short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data_.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data_.AsSpan(at));
}
