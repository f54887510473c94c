/*
 * Feeds deliberately damaged fonts to FontLibrary.Rasterise and expects a reported Problem instead
 * of a crash, then checks that intact shipped fonts report none. Damage takes a fresh copy of a
 * shipped font and breaks one aspect of it, using TableOf and RecordOf to find the bytes to
 * change. The damaged bytes go to a file in a temporary folder, which Dispose removes after each
 * test case.
 */
using System.Buffers.Binary;
using System.Text;
using Pelagrin.Engine.Raylib;

namespace Pelagrin.App.Tests;

/// <summary>Damaged font files are caught before the native loader, which would end the process on them.</summary>
public sealed class FontFileCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelagrin-font-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // already given its result.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", name));

    // Where a table starts and how long it is, from the font's own directory.
    private static (int Offset, int Length) TableOf(byte[] font, string tag)
    {
        // The table count is at byte 4, and the 16-byte directory records start at byte 12: tag,
        // checksum, offset, length. The third record is therefore at 44, with its offset at 52 and
        // its length at 56.
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (Encoding.ASCII.GetString(font, record, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)),
                    (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    private static void Put16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    /// <summary>
    /// Gives the position of the directory record, not of the table, for damage done to the
    /// directory itself.
    /// </summary>
    private static int RecordOf(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// Each name must match a case in Damage exactly. One without a case would get the intact font
    /// back, and the test would fail for want of a Problem.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "cut in half", "glyf beyond the end", "loca scrambled", "long metrics beyond the glyphs", "one unit per em",
        "character map segments", "no line height", "every glyph a part of itself", "CFF outlines", "not a font",
    };

    private static byte[] Damage(string damage)
    {
        var font = Shipped("Nunito-Bold.ttf");
        switch (damage)
        {
            // The directory at the front survives, but it now describes more data than the file
            // holds.
            case "cut in half": return font[..(font.Length / 2)];
            // Only the offset field in the directory changes, to a position far past the end of
            // the file; the glyph data stays as it was.
            case "glyf beyond the end": BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(RecordOf(font, "glyf") + 8), 0xFFFFFF00); break;
            case "loca scrambled":
                {
                    var (loca, length) = TableOf(font, "loca");
                    // XOR with a non-zero value is sure to change each byte it touches, so the
                    // glyph offsets stop being consistent whatever they were.
                    for (var at = loca + 8; at < loca + length; at += 12) font[at] ^= 0x5A;
                    break;
                }
            // Byte 34 of hhea holds the number of long horizontal metrics, which may not exceed
            // the glyph count.
            case "long metrics beyond the glyphs": Put16(font, TableOf(font, "hhea").Offset + 34, 0xFFFF); break;
            case "one unit per em": Put16(font, TableOf(font, "head").Offset + 18, 1); break;
            case "character map segments":
                {
                    // Every subtable's segment count and search fields turned to nonsense.
                    var (cmap, _) = TableOf(font, "cmap");
                    var records = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
                    for (var i = 0; i < records; i++)
                    {
                        var map = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + 8 * i + 4));
                        // Only format 4 subtables have the segment fields written below; in
                        // another format the same positions mean something else.
                        if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map)) != 4) continue;
                        Put16(font, map + 6, 0xFFFE);
                        Put16(font, map + 8, 0x8000);
                        Put16(font, map + 10, 15);
                        Put16(font, map + 12, 0x7FFE);
                    }
                    break;
                }
            case "no line height":
                {
                    var hhea = TableOf(font, "hhea").Offset;
                    // Ascender and descender both become zero, leaving no height to scale the text
                    // by.
                    Put16(font, hhea + 4, 0);
                    Put16(font, hhea + 6, 0);
                    break;
                }
            case "every glyph a part of itself":
                {
                    // Each non-empty glyph turned into a composite whose one part is the glyph itself.
                    var (loca, _) = TableOf(font, "loca");
                    var (glyf, _) = TableOf(font, "glyf");
                    var longLoca = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(TableOf(font, "head").Offset + 50)) == 1;
                    var glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(TableOf(font, "maxp").Offset + 4));
                    // The short form of loca stores half the byte offset, hence the doubling: a
                    // stored 150 means byte 300. Asking for glyph g + 1 is valid for the last
                    // glyph too, as the table has one entry more than there are glyphs.
                    int Offset(int g) => longLoca
                        ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * g))
                        : 2 * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * g));
                    for (var g = 0; g < glyphs; g++)
                    {
                        // A composite with one part needs 16 bytes: a 10-byte header, then flags,
                        // glyph index and two one-byte arguments. Shorter glyphs are skipped so
                        // that the writes do not spill into the next one.
                        if (Offset(g + 1) - Offset(g) < 16) continue;
                        var at = glyf + Offset(g);
                        // A contour count of -1 marks a composite. The flags after the header
                        // announce no further part, and the index names the glyph itself, so
                        // following the parts would never end.
                        Put16(font, at, 0xFFFF);
                        Put16(font, at + 10, 0x0002);
                        Put16(font, at + 12, g);
                    }
                    break;
                }
            case "CFF outlines": BinaryPrimitives.WriteUInt32BigEndian(font, 0x4F54544F); break;
            case "not a font": return Encoding.ASCII.GetBytes("<html>not found</html>");
        }
        return font;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_before_the_native_loader_sees_it(string damage)
    {
        // The same file serves as regular and bold, so both faces have to report the problem.
        var path = Path.Combine(_dir, "damaged.ttf");
        File.WriteAllBytes(path, Damage(damage));

        var fonts = FontLibrary.Rasterise(path, path, 32, 1f);

        Assert.NotNull(fonts.Regular.Problem);
        Assert.NotNull(fonts.Bold!.Problem);
    }

    [Theory]
    [InlineData("Nunito-Bold.ttf")]
    [InlineData("Nunito-Black.ttf")]
    public void The_shipped_fonts_pass_and_load(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", name);
        var fonts = FontLibrary.Rasterise(path, path, 32, 1f);
        Assert.Null(fonts.Regular.Problem);
    }
}
