/*
 * Turns font bytes into lookup tables once, so that a width query takes two lookups: code point to
 * glyph, then glyph to advance. Load hands a file's bytes to Parse, which checks the signature,
 * finds the tables through the directory, converts font units to ems and fills the advances before
 * ReadCmap fills the character maps. Synthetic fills the same fields without any bytes. Slice does
 * the bounds checks and reports a bad range as InvalidDataException. The tables are not written
 * again once Parse or Synthetic returns.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// The horizontal metrics of a TrueType font, read from its "head", "hhea", "hmtx" and "cmap"
/// tables: which characters it has and how far each one advances. Enough to lay text out
/// without rasterising anything. Collections (.ttc) are refused.
/// </summary>
public sealed class TrueTypeMetrics
{
    /// <summary>
    /// Glyph index by code point below 65536; 0 means the font has no glyph for it, so unmapped
    /// entries need no marking.
    /// </summary>
    private readonly ushort[] _bmp = new ushort[65536];
    private readonly Dictionary<int, ushort> _supplementary = new();
    /// <summary>
    /// Advance by glyph index, already divided by the units per em.
    /// </summary>
    private float[] _advanceEm = Array.Empty<float>();

    private TrueTypeMetrics(string name) => Name = name;

    public string Name { get; }

    /// <summary>The file the metrics came from, when they came from one.</summary>
    public string? Path { get; private init; }

    public int UnitsPerEm { get; private set; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; private set; }

    /// <summary>Depth below the baseline, in ems (negative).</summary>
    public float Descent { get; private set; }

    public float LineGap { get; private set; }

    public int GlyphCount => _advanceEm.Length;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The glyph of a character, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        // The unsigned cast sends a negative code point to the dictionary, where it is not found
        // and gives 0, instead of indexing the array with it.
        if ((uint)codepoint < 65536) return _bmp[codepoint];
        return _supplementary.TryGetValue(codepoint, out var g) ? g : 0;
    }

    /// <summary>How far a character moves the pen, in ems; the missing-glyph box's advance for a character the font lacks.</summary>
    public float Advance(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        // An unmapped character has glyph 0 and so takes entry 0. An index past the table takes
        // the last advance, and an empty table gives half an em.
        return g < _advanceEm.Length ? _advanceEm[g] : _advanceEm.Length > 0 ? _advanceEm[^1] : 0.5f;
    }

    public static TrueTypeMetrics Load(string path) => Parse(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path), path);

    /// <summary>Reads a font file's metrics; throws <see cref="InvalidDataException"/> with the reason when the bytes are not a usable TrueType font.</summary>
    public static TrueTypeMetrics Parse(byte[] data, string name, string? path = null)
    {
        var m = new TrueTypeMetrics(name) { Path = path };
        var span = data.AsSpan();
        if (span.Length < 12) throw new InvalidDataException($"{name}: too short for a font ({span.Length} bytes)");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (tag == 0x74746366) throw new InvalidDataException($"{name}: a font collection (.ttc) cannot be used; give a single .ttf");
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) throw new InvalidDataException($"{name}: not a TrueType font (tag 0x{tag:X8})");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        // Minus one marks a table not found yet. If the directory lists a tag twice, the later
        // record wins.
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        int hmtxLength = 0, cmapLength = 0;
        for (var i = 0; i < numTables; i++)
        {
            var rec = Slice(span, 12 + 16 * i, 16, name, "table directory");
            var t = BinaryPrimitives.ReadUInt32BigEndian(rec);
            var off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
            var len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            // Called only for its bounds check, which covers tables that are not used here too.
            // The unsliced hmtx reads and the cmap slice below rely on it.
            Slice(span, off, len, name, "table");
            switch (t)
            {
                case 0x68656164: head = off; break;
                case 0x68686561: hhea = off; break;
                case 0x686D7478: hmtx = off; hmtxLength = len; break;
                case 0x636D6170: cmap = off; cmapLength = len; break;
                case 0x6D617870: maxp = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException($"{name}: a required table (head, hhea, hmtx, cmap, maxp) is missing");
        m.UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(Slice(span, head + 18, 2, name, "head"));
        // Also keeps the divisions below away from zero.
        if (m.UnitsPerEm is < 16 or > 16384) throw new InvalidDataException($"{name}: units per em {m.UnitsPerEm} is out of range");
        float upem = m.UnitsPerEm;
        var hh = Slice(span, hhea, 36, name, "hhea");
        m.Ascent = BinaryPrimitives.ReadInt16BigEndian(hh[4..]) / upem;
        m.Descent = BinaryPrimitives.ReadInt16BigEndian(hh[6..]) / upem;
        m.LineGap = BinaryPrimitives.ReadInt16BigEndian(hh[8..]) / upem;
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(hh[34..]);
        int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(Slice(span, maxp + 4, 2, name, "maxp"));
        // Each full metric takes 4 bytes, so 3 metrics need an hmtx of at least 12. Requiring
        // between 1 and numGlyphs metrics also means the advance table has at least one entry.
        if (numHMetrics == 0 || numHMetrics > numGlyphs || numHMetrics * 4 > hmtxLength) throw new InvalidDataException($"{name}: hmtx holds fewer metrics than hhea says");
        m._advanceEm = new float[numGlyphs];
        float last = 0;
        for (var g = 0; g < numGlyphs; g++)
        {
            // Glyphs past the last full metric repeat its advance. With 3 metrics and 5 glyphs,
            // glyphs 3 and 4 get the advance of glyph 2.
            if (g < numHMetrics) last = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + 4 * g)..]) / upem;
            m._advanceEm[g] = last;
        }
        m.ReadCmap(span.Slice(cmap, cmapLength), numGlyphs);
        return m;
    }

    /// <summary>Metrics without a file: every character present, half an em wide (a full em for wide scripts).</summary>
    public static TrueTypeMetrics Synthetic(string name)
    {
        var m = new TrueTypeMetrics(name) { UnitsPerEm = 1000, Ascent = 0.8f, Descent = -0.2f, LineGap = 0.05f };
        m._advanceEm = new[] { 0.5f, 0.5f, 1f, 0.3f };
        // Glyph 1 is half an em wide, 2 a full em and 3, the space, 0.3. Code point 0 and those
        // from 65536 up stay unmapped, so HasGlyph is false for them and they advance by entry 0.
        for (var c = 1; c < 65536; c++) m._bmp[c] = (ushort)(c == ' ' ? 3 : c >= 0x2E80 ? 2 : 1);
        return m;
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap, int numGlyphs)
    {
        var name = Name;
        int count = BinaryPrimitives.ReadUInt16BigEndian(Slice(cmap, 2, 2, name, "cmap"));
        int best4 = -1, best12 = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = Slice(cmap, 4 + 8 * i, 8, name, "cmap");
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            // Read before the platform is checked, so a bad offset in any record rejects the font,
            // even one for a map that would be skipped.
            int format = BinaryPrimitives.ReadUInt16BigEndian(Slice(cmap, off, 2, name, "cmap subtable"));
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // The first Unicode subtable of each format is kept; later ones are ignored.
            if (format == 12 && best12 < 0) best12 = off;
            if (format == 4 && best4 < 0) best4 = off;
        }
        if (best4 < 0 && best12 < 0) throw new InvalidDataException($"{name}: no Unicode character map (format 4 or 12)");
        if (best4 >= 0) ReadFormat4(cmap[best4..], numGlyphs);
        // Read after format 4, so where both map a character below 65536 the format 12 glyph
        // replaces the other.
        if (best12 >= 0) ReadFormat12(cmap[best12..], numGlyphs);
    }

    private void ReadFormat4(ReadOnlySpan<byte> t, int numGlyphs)
    {
        int length = BinaryPrimitives.ReadUInt16BigEndian(Slice(t, 2, 2, Name, "cmap 4"));
        // A stated length beyond the remaining data is cut to what is there; a shorter one limits
        // the reads below to the subtable.
        t = Slice(t, 0, Math.Min(length, t.Length), Name, "cmap 4");
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(Slice(t, 6, 2, Name, "cmap 4"));
        // Four parallel arrays of 16-bit values follow a 14-byte header, with a 2-byte pad after
        // the first. For segX2 = 8 they start at 14, 24, 32 and 40.
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        // The offset array lies last, so checking its end covers the other three.
        Slice(t, ranges, segX2, Name, "cmap 4 segments");
        for (var s = 0; s < segX2; s += 2)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + s)..]);
            if (start > end) continue;
            // Code point 0xFFFF is left out; it belongs to the segment that closes the list.
            for (var c = start; c <= end && c < 0xFFFF; c++)
            {
                int g;
                // Glyph numbers wrap at 65536. Character 32 with delta -29 gives glyph 3.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry. With ranges = 40, s =
                    // 2, rangeOffset = 6 and the segment's second character, the glyph is at 40 +
                    // 2 + 6 + 2 = 50.
                    var at = ranges + s + rangeOffset + 2 * (c - start);
                    if (at + 2 > t.Length) continue;
                    g = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // A stored 0 means no glyph and must stay 0, so the delta is not added to it.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // A glyph number the font does not have leaves the entry as it was, so mapped
                // indices stay within the advance table.
                if (g < numGlyphs) _bmp[c] = (ushort)g;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> t, int numGlyphs)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(Slice(t, 12, 4, Name, "cmap 12"));
        // The slice above proves at least 16 bytes, so the subtraction cannot go negative.
        // Dividing avoids an overflowing product: 40 bytes leave room for (40 - 16) / 12 = 2
        // groups.
        if (groups > (uint)(t.Length - 16) / 12) throw new InvalidDataException($"{Name}: cmap 12 claims more groups than it holds");
        for (var i = 0; i < (int)groups; i++)
        {
            var g = t.Slice(16 + 12 * i, 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(g);
            // The cap is the last Unicode code point. It also keeps the loop counter from wrapping
            // round when a group claims to end at the largest 32-bit value.
            var end = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(g[4..]), 0x10FFFFu);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
            for (var c = start; c <= end; c++, glyph++)
            {
                // Glyphs rise along with characters, so the rest of the group would be out of
                // range too.
                if (glyph >= numGlyphs) break;
                if (c < 65536) _bmp[c] = (ushort)glyph;
                else _supplementary[(int)c] = (ushort)glyph;
            }
        }
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, int offset, int length, string name, string what)
    {
        // Subtracting the length avoids the overflow that offset + length could have. In 100
        // bytes, offset 90 with length 16 fails because 90 > 84.
        if (offset < 0 || length < 0 || offset > data.Length - length)
            throw new InvalidDataException($"{name}: {what} runs past the end of the file");
        return data.Slice(offset, length);
    }
}
