/*
 * Walks a font held in memory and answers with a phrase saying why to refuse it, or null. Check
 * reads the table directory, then the header values later steps rely on, then looks up the wanted
 * characters and walks their glyphs. A font of the wrong kind returns its phrase directly, while
 * broken data throws Damaged at any depth, which Problem turns into a phrase. Table.At keeps a
 * read inside its table, and Reader keeps it inside the file. One set of finished glyphs is shared
 * by the characters; another holds the glyphs still open, to expose cycles.
 */
using System.Buffers.Binary;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Checks a TrueType font before the native loader sees it. That loader trusts every offset and count in
/// the file, so a damaged font ends the process. This walks what it will read for the characters the game
/// draws, the same way, but bounds-checked: the table directory, the header tables, the character map,
/// the metrics and each reached glyph's outline (composite parts included, cycles refused).
/// </summary>
public static class FontFileCheck
{
    /// <summary>Why <paramref name="font"/> must not be loaded, or null when it may.</summary>
    public static string? Problem(byte[] font, IReadOnlyList<int> codepoints)
    {
        try
        {
            return Check(new Reader(font), codepoints);
        }
        catch (Damaged e)
        {
            // Phrased to follow the font's name in the log line, like the phrases Check returns
            // itself.
            return "is damaged (" + e.Message + ")";
        }
    }

    private sealed class Damaged(string message) : Exception(message);

    /// <summary>
    /// Takes absolute file positions and reads big-endian numbers. Positions are long, so sums of
    /// 32-bit values from the file cannot wrap round to a small, valid-looking one.
    /// </summary>
    private sealed class Reader(byte[] data)
    {
        private readonly byte[] _data = data;

        public int Length => _data.Length;

        public int U8(long at) => Slice(at, 1)[0];
        public int U16(long at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(at, 2));
        public int I16(long at) => BinaryPrimitives.ReadInt16BigEndian(Slice(at, 2));
        public long U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(at, 4));

        /// <summary>
        /// The cast to int runs only after the range test has shown that the position fits.
        /// </summary>
        private ReadOnlySpan<byte> Slice(long at, int length) =>
            at >= 0 && at + length <= _data.Length ? _data.AsSpan((int)at, length) : throw new Damaged($"a read at {at} leaves the file");
    }

    /// <summary>
    /// A table's place in the file. At takes a position relative to the table and the width of the
    /// read, and returns the absolute position Reader wants.
    /// </summary>
    private readonly record struct Table(long Offset, long Length)
    {
        public long End => Offset + Length;

        // Reads of a table stay inside it.
        public long At(long relative, int size) =>
            relative >= 0 && relative + size <= Length ? Offset + relative : throw new Damaged($"a read leaves a table at {Offset}");
    }

    private static string? Check(Reader r, IReadOnlyList<int> codepoints)
    {
        if (r.Length < 12) return "is too short to be a font";
        var version = r.U32(0);
        if (version == 0x4F54544F) return "has CFF outlines, which the game does not load"; // "OTTO"
        if (version != 0x00010000 && version != 0x74727565) return "is not a TrueType font"; // "true"

        var count = r.U16(4);
        // The directory size comes from the file, so it is limited before the loop relies on it.
        if (count is 0 or > 128) throw new Damaged($"{count} tables");
        var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // A record is 16 bytes: tag, checksum, offset and length. The checksum at record + 4
            // is not compared.
            var record = 12L + 16 * i;
            var tag = string.Create(4, (record, r.U32(record)), (span, t) =>
            {
                // The highest byte comes first: 0x676C7966 gives "glyf".
                for (var k = 0; k < 4; k++) span[k] = (char)((t.Item2 >> (24 - 8 * k)) & 0xFF);
            });
            var table = new Table(r.U32(record + 8), r.U32(record + 12));
            if (table.End > r.Length) throw new Damaged($"table {tag} leaves the file");
            tables.TryAdd(tag, table); // the loader takes the first of a tag
        }
        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(needed)) throw new Damaged($"no {needed} table");
        if (!tables.TryGetValue("glyf", out var glyf)) return "has no TrueType outlines";
        if (!tables.TryGetValue("loca", out var loca)) throw new Damaged("no loca table");

        var head = tables["head"];
        var unitsPerEm = r.U16(head.At(18, 2));
        if (unitsPerEm is < 16 or > 16384) throw new Damaged($"{unitsPerEm} units per em");
        // Decides whether loca entries are four bytes wide or two, which the offset loop below
        // depends on.
        var longLoca = r.I16(head.At(50, 2)) switch
        {
            0 => false,
            1 => true,
            var other => throw new Damaged($"index format {other}"),
        };
        var glyphs = r.U16(tables["maxp"].At(4, 2));
        if (glyphs == 0) throw new Damaged("no glyphs");

        var hhea = tables["hhea"];
        var height = r.I16(hhea.At(4, 2)) - r.I16(hhea.At(6, 2)); // ascent minus descent sets the pixel scale
        if (height <= 0) throw new Damaged("no line height");
        var longMetrics = r.U16(hhea.At(34, 2));
        if (longMetrics == 0 || longMetrics > glyphs) throw new Damaged($"{longMetrics} long metrics for {glyphs} glyphs");
        // The first longMetrics glyphs take four bytes, the others two: 5 glyphs with 3 long
        // metrics need 12 + 4 = 16 bytes.
        if (tables["hmtx"].Length < 4L * longMetrics + 2L * (glyphs - longMetrics)) throw new Damaged("hmtx too short");

        // One entry more than there are glyphs, so glyph g spans offsets[g] to offsets[g + 1], the
        // last one included.
        var offsets = new long[glyphs + 1];
        for (var g = 0; g <= glyphs; g++)
        {
            // Two-byte entries hold half the offset: 50 stands for byte 100.
            offsets[g] = longLoca ? r.U32(loca.At(4L * g, 4)) : 2L * r.U16(loca.At(2L * g, 2));
            // Offsets that never fall and stay within glyf give CheckGlyph a length that is never
            // negative. Equal neighbours are allowed: they mark an empty glyph.
            if ((g > 0 && offsets[g] < offsets[g - 1]) || offsets[g] > glyf.Length) throw new Damaged($"glyph {g} offset");
        }

        var map = CharacterMap(r, tables["cmap"]);
        var checkedGlyphs = new HashSet<int>();
        foreach (var cp in codepoints)
        {
            var glyph = GlyphIndex(r, tables["cmap"], map, cp);
            // Must come before CheckGlyph, which indexes offsets[glyph + 1]. A character without a
            // mapping arrives as glyph 0, which is walked like any other.
            if (glyph >= glyphs) throw new Damaged($"character {cp} maps to glyph {glyph} of {glyphs}");
            CheckGlyph(r, glyf, offsets, glyph, height, checkedGlyphs, []);
        }
        return null;
    }

    // The subtable the loader picks: the last record for Unicode (platform 0) or Windows Unicode (3, 1 or 10).
    private static long CharacterMap(Reader r, Table cmap)
    {
        var records = r.U16(cmap.At(2, 2));
        long map = -1;
        for (var i = 0; i < records; i++)
        {
            var record = 4L + 8 * i;
            var platform = r.U16(cmap.At(record, 2));
            var encoding = r.U16(cmap.At(record + 2, 2));
            // No break here: a later match replaces an earlier one, so the subtable checked is the
            // one that will be used.
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) map = r.U32(cmap.At(record + 4, 4));
        }
        if (map < 0) throw new Damaged("no Unicode character map");
        cmap.At(map, 2);
        return map;
    }

    // The loader's own lookup, step for step, each read kept inside the character map table.
    private static int GlyphIndex(Reader r, Table cmap, long map, int cp)
    {
        // These positions count from the start of the cmap table, so map is part of each sum.
        int U16(long at) => r.U16(cmap.At(at, 2));
        long U32(long at) => r.U32(cmap.At(at, 4));
        switch (U16(map))
        {
            case 0:
                return cp < 256 ? r.U8(cmap.At(map + 6 + cp, 1)) : 0;
            case 6:
                {
                    var first = U16(map + 6);
                    var count = U16(map + 8);
                    // Glyph numbers lie in a plain array: with first 32, character 65 reads entry
                    // 33, at map + 76.
                    return cp >= first && cp < first + count ? U16(map + 10 + 2L * (cp - first)) : 0;
                }
            case 4:
                {
                    if (cp > 0xFFFF) return 0;
                    // The file stores this count doubled, as it does the search range and range
                    // shift below; halving gives entries.
                    var segments = U16(map + 6) >> 1;
                    var searchRange = U16(map + 8) >> 1;
                    var selector = U16(map + 10);
                    var rangeShift = U16(map + 12) >> 1;
                    // Limits the loop below; sixteen halvings already bring any 16-bit range to
                    // zero.
                    if (selector > 16) throw new Damaged("character map search");
                    var endCount = map + 14;
                    // Finds the first segment whose end is not below cp. With ends 90, 122, 65535
                    // (range 2, selector 1, shift 1), character 97 is below 122, so the search
                    // starts one entry before the first; the single step passes 90, and the final
                    // step forward lands on item 1.
                    var search = endCount;
                    if (cp >= U16(search + rangeShift * 2L)) search += rangeShift * 2L;
                    search -= 2;
                    for (; selector > 0; selector--)
                    {
                        searchRange >>= 1;
                        if (cp > U16(search + searchRange * 2L)) search += searchRange * 2L;
                    }
                    search += 2;
                    var item = (int)(((search - endCount) >> 1) & 0xFFFF);
                    // The start codes follow the end codes after two bytes of padding, hence the
                    // extra 2.
                    var start = U16(map + 14 + segments * 2L + 2 + 2L * item);
                    var last = U16(endCount + 2L * item);
                    // The search looks at ends only, so a character in the gap before the segment
                    // is caught here.
                    if (cp < start || cp > last) return 0;
                    var rangeOffset = map + 14 + segments * 6L + 2 + 2L * item;
                    var offset = U16(rangeOffset);
                    // Without a range offset the delta is added modulo 65536: character 65 with
                    // delta -29 gives glyph 36.
                    if (offset == 0) return (cp + r.I16(cmap.At(map + 14 + segments * 4L + 2 + 2L * item, 2))) & 0xFFFF;
                    // The offset counts bytes from its own position in the file, which is why
                    // rangeOffset is added back.
                    return U16(offset + 2L * (cp - start) + rangeOffset);
                }
            case 12 or 13:
                {
                    var groups = U32(map + 12);
                    long low = 0, high = groups;
                    // Halves the range from low up to, but not including, high, over 12-byte
                    // groups of first, last and glyph. It relies on groups sorted by character.
                    while (low < high)
                    {
                        var mid = low + ((high - low) >> 1);
                        var group = map + 16 + mid * 12;
                        var first = U32(group);
                        var last = U32(group + 4);
                        if (cp < first) high = mid;
                        else if (cp > last) low = mid + 1;
                        else
                        {
                            var glyph = U32(group + 8);
                            // Format 12 counts up through a group, format 13 gives the whole group
                            // one glyph: first 32 and glyph 3 make character 65 glyph 36 or 3.
                            var index = U16(map) == 12 ? glyph + cp - first : glyph;
                            // Capped rather than cast, so that an oversized index stays too large
                            // and Check refuses it instead of seeing a wrapped number.
                            return index > int.MaxValue ? int.MaxValue : (int)index;
                        }
                    }
                    return 0;
                }
            default:
                return 0; // formats the loader does not read give no glyph
        }
    }

    /// <summary>
    /// Checks one glyph and, through recursion, its parts. done holds glyphs that passed
    /// completely; path holds the chain of composites now being walked, so meeting one of those
    /// again means a cycle.
    /// </summary>
    private static void CheckGlyph(Reader r, Table glyf, long[] offsets, int glyph, int lineHeight, HashSet<int> done,
        HashSet<int> path)
    {
        if (done.Contains(glyph)) return;
        if (!path.Add(glyph)) throw new Damaged($"glyph {glyph} contains itself");
        var length = offsets[glyph + 1] - offsets[glyph];
        // An empty glyph, such as a space, has no header to read and passes.
        if (length > 0)
        {
            var g = offsets[glyph];
            // These reads are held to the glyf table, not to this glyph; the comparisons with
            // length below do that.
            int I16(long at) => r.I16(glyf.At(g + at, 2));
            int U16(long at) => r.U16(glyf.At(g + at, 2));
            if (length < 10) throw new Damaged($"glyph {glyph} header");
            var contours = I16(0);
            var (x0, y0, x1, y1) = (I16(2), I16(4), I16(6), I16(8));
            // The bitmap is the box at the pixel scale: a huge or inverted one cannot be allocated.
            if (x1 < x0 || y1 < y0 || x1 - x0 > 4 * lineHeight || y1 - y0 > 4 * lineHeight)
                throw new Damaged($"glyph {glyph} box");
            if (contours > 0)
            {
                var points = 0;
                for (var c = 0; c < contours; c++)
                {
                    // An entry is the index of the contour's last point: 3 then 7 means 4 points,
                    // then 8 in all. The totals must rise, so no contour is empty, and a 16-bit
                    // index keeps the flags array to 65536 entries.
                    var end = U16(10 + 2L * c) + 1;
                    if (end <= points) throw new Damaged($"glyph {glyph} contours");
                    points = end;
                }
                var at = 10 + 2L * contours;
                // Skips the instruction length and the instructions: two contours put it at 14,
                // and 30 instruction bytes move on to 46.
                at += 2 + U16(at);
                var flags = new int[points];
                for (int i = 0, repeat = 0, flag = 0; i < points; i++)
                {
                    if (repeat == 0)
                    {
                        flag = r.U8(glyf.At(g + at++, 1));
                        // Bit 8 says the next byte counts further points with the same flag: flag
                        // 9 followed by 3 covers four points.
                        if ((flag & 8) != 0) repeat = r.U8(glyf.At(g + at++, 1));
                    }
                    else repeat--;
                    flags[i] = flag;
                }
                // Adds up the bytes of the x coordinates, then the y coordinates, without reading
                // them. A point takes one byte if short, none if unchanged and two otherwise: flag
                // 0 costs four bytes over both passes, flag 48 none.
                foreach (var f in flags) at += (f & 2) != 0 ? 1 : (f & 16) != 0 ? 0 : 2;
                foreach (var f in flags) at += (f & 4) != 0 ? 1 : (f & 32) != 0 ? 0 : 2;
                if (at > length) throw new Damaged($"glyph {glyph} points");
            }
            else if (contours < 0)
            {
                long at = 10;
                int flags;
                do
                {
                    flags = U16(at);
                    var part = U16(at + 2);
                    at += 4;
                    if ((flags & 2) == 0) throw new Damaged($"glyph {glyph} places a part by points");
                    // The part's offsets are two words or two bytes, followed by a scale of 2, 4
                    // or 8 bytes if a flag announces one. Flags 0x23 make a record of 8 bytes with
                    // another after it.
                    at += (flags & 1) != 0 ? 4 : 2;
                    at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                    if (at > length) throw new Damaged($"glyph {glyph} parts");
                    // Must precede the recursion, which reads offsets[part + 1].
                    if (part >= offsets.Length - 1) throw new Damaged($"glyph {glyph} uses glyph {part}");
                    CheckGlyph(r, glyf, offsets, part, lineHeight, done, path);
                } while ((flags & 0x20) != 0);
            }
        }
        // Leaving the path lets other glyphs use this one as a part without it counting as a
        // cycle. It joins done only here, after its parts have passed too.
        path.Remove(glyph);
        done.Add(glyph);
    }
}
