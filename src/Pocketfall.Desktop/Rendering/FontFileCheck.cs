/*
 * Walks a font file from its header through the table directory to the tables, reading the counts
 * in 'head', 'maxp' and 'hhea' first because the sizes demanded of later tables depend on them.
 * Check drives the walk and hands character maps, kerning and single glyphs to their own methods.
 * Reads go through U16 and U32, which call Need before touching a byte. A problem found deep in
 * the walk is thrown as Damaged, and Problem turns it into the same kind of text that Check
 * returns directly. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Pocketfall.Desktop.Rendering;

/// <summary>
/// Checks a TrueType / OpenType file before the rasterizer sees it. The rasterizer trusts the
/// file's offsets and reads native memory, so a truncated or damaged font would read out of
/// bounds and take the process down; here every table it reads is checked to lie inside the file,
/// with the counts, glyph locations and glyph outlines it walks.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Null when the font is usable, else a short reason.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        // Only Damaged becomes a reason here; another exception type would reach the caller, so
        // new reads need a Need check before they index or slice.
        try
        {
            return Check(file);
        }
        catch (Damaged e)
        {
            return e.Message;
        }
    }

    private sealed class Damaged(string message) : Exception(message);

    private static string? Check(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "the file is too short";
        uint tag = U32(file, 0);
        int fontOffset = 0;
        if (tag == Tag("ttcf"))
        {
            // A collection: the rasterizer uses its first font.
            if (U32(file, 8) == 0) return "the collection holds no font";
            // Clamped so that an offset above the int range stays positive through the cast; Need
            // then rejects it.
            fontOffset = (int)Math.Min(U32(file, 12), int.MaxValue);
            Need(file, fontOffset, 12, "the collection's first font");
            tag = U32(file, fontOffset);
        }
        if (tag != 0x00010000 && tag != Tag("true") && tag != Tag("OTTO"))
            return "it is not a TrueType or OpenType font";

        int numTables = U16(file, fontOffset + 4);
        Need(file, fontOffset + 12, numTables * 16, "the table directory");
        var tables = new Dictionary<string, (int Offset, int Length)>(numTables);
        for (int i = 0; i < numTables; i++)
        {
            int record = fontOffset + 12 + i * 16;
            string name = TagName(U32(file, record));
            long offset = U32(file, record + 8), length = U32(file, record + 12);
            // The sum is made in long, so two large 32-bit values cannot wrap round to a small
            // one. Passing this also makes the int casts below lossless. Offsets count from the
            // start of the file, even in a collection.
            if (offset + length > file.Length) throw new Damaged($"the '{name.Trim()}' table runs past the end of the file");
            // If a name occurs twice, the last record wins.
            tables[name] = ((int)offset, (int)length);
        }

        var head = Table(file, tables, "head", 54);
        int locaFormat = (short)U16(head, 50);
        if (locaFormat is not (0 or 1)) return "the 'head' table is damaged";
        var maxp = Table(file, tables, "maxp", 6);
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the font has no glyphs";
        var hhea = Table(file, tables, "hhea", 36);
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return "the 'hhea' table is damaged";
        // Called only for its length check. The first glyphs take 4 bytes each and the rest 2:
        // with 3 metrics and 5 glyphs, 4 * 3 + 2 * 2 = 16 bytes. The test above keeps the second
        // term from going negative.
        Table(file, tables, "hmtx", 4 * metrics + 2 * (glyphs - metrics));
        CheckCmap(Table(file, tables, "cmap", 4));
        if (tables.TryGetValue("kern", out var kern)) CheckKern(file.Slice(kern.Offset, kern.Length));

        if (tables.ContainsKey("CFF ")) return null; // outlines read through the rasterizer's own bounds-checked buffer
        // One entry more than there are glyphs, because a glyph ends where the next entry begins.
        var loca = Table(file, tables, "loca", (glyphs + 1) * (locaFormat == 0 ? 2 : 4));
        var glyf = Table(file, tables, "glyf", 0);
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so an entry of 50 means byte 100.
            long at = locaFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            if (at < previous || at > glyf.Length) throw new Damaged("the glyph locations are damaged");
            // Entry g closes glyph g - 1. Offsets 0, 40, 40 give a first glyph of 40 bytes and an
            // empty second one, which has no outline to check.
            if (g > 0 && at > previous) CheckGlyph(glyf.Slice((int)previous, (int)(at - previous)), glyphs);
            previous = at;
        }
        return null;
    }

    private static void CheckCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        Need(cmap, 4, count * 8, "the 'cmap' table");
        for (int i = 0; i < count; i++)
        {
            long offset = U32(cmap, 4 + i * 8 + 4);
            if (offset + 4 > cmap.Length) throw new Damaged("the 'cmap' table is damaged");
            int at = (int)offset;
            int format = U16(cmap, at);
            // Format 0 has a fixed size, and 2, 4 and 6 state theirs. A length of 0 lets an unread
            // format pass the test below.
            long length = format switch
            {
                0 => 262,
                2 or 4 or 6 => U16(cmap, at + 2),
                12 or 13 => at + 16 <= cmap.Length ? 16 + U32(cmap, at + 12) * 12L : long.MaxValue,
                _ => 0, // formats the rasterizer does not read
            };
            if (at + length > cmap.Length) throw new Damaged("the 'cmap' table is damaged");
            if (format == 4)
            {
                var sub = cmap.Slice(at, (int)length);
                // The field holds twice the segment count. Three segments need 14 + 3 * 8 + 2 = 40
                // bytes, measured against the subtable's stated length, not the whole table.
                int segments = U16(sub, 6) / 2;
                Need(sub, 14, segments * 8 + 2, "the 'cmap' table");
            }
            else if (format == 6)
            {
                var sub = cmap.Slice(at, (int)length);
                Need(sub, 10, U16(sub, 8) * 2, "the 'cmap' table");
            }
        }
    }

    private static void CheckKern(ReadOnlySpan<byte> kern)
    {
        if (kern.Length < 4) throw new Damaged("the 'kern' table is damaged");
        if (U16(kern, 0) != 0 || U16(kern, 2) < 1 || kern.Length < 18) return; // the rasterizer ignores other layouts
        Need(kern, 18, U16(kern, 10) * 6, "the 'kern' table");
    }

    private static void CheckGlyph(ReadOnlySpan<byte> glyph, int glyphs)
    {
        Need(glyph, 0, 10, "a glyph");
        int contours = (short)U16(glyph, 0);
        if (contours >= 0)
        {
            Need(glyph, 10, contours * 2 + 2, "a glyph");
            // The last contour's entry is the index of its final point, so a value of 7 means 8
            // points.
            int points = contours == 0 ? 0 : U16(glyph, 10 + (contours - 1) * 2) + 1;
            int at = 10 + contours * 2;
            // Steps over the instructions and their 2-byte length; the Need calls below catch a
            // length that leads outside the glyph.
            at += 2 + U16(glyph, at);
            int xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                Need(glyph, at, 1, "a glyph");
                byte flags = glyph[at++];
                int repeat = 1;
                if ((flags & 8) != 0)
                {
                    Need(glyph, at, 1, "a glyph");
                    repeat += glyph[at++];
                }
                // Bytes each point takes per axis: 1 for a short step, 0 for an unchanged
                // coordinate, else 2. Flags 0x0A with a repeat byte of 3 cover 4 points, adding 4
                // x bytes and 8 y bytes.
                int x = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                int y = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
                xBytes += x * repeat;
                yBytes += y * repeat;
                p += repeat;
            }
            Need(glyph, at, xBytes + yBytes, "a glyph");
            return;
        }
        // A composite: a chain of components, each naming another glyph.
        int offset = 10;
        // Each pass moves at least 6 bytes on, so a chain without an end marker runs into Need and
        // stops.
        while (true)
        {
            Need(glyph, offset, 4, "a glyph");
            int flags = U16(glyph, offset);
            if (U16(glyph, offset + 2) >= glyphs) throw new Damaged("a glyph names a glyph the font does not have");
            // Two arguments, as words or bytes, then an optional transform of 2, 4 or 8 bytes.
            // Flags 0x29 advance 4 + 4 + 2 = 10 bytes and announce another component.
            offset += 4 + ((flags & 1) != 0 ? 4 : 2);
            offset += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            Need(glyph, offset, 0, "a glyph");
            if ((flags & 0x20) == 0) break;
        }
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, Dictionary<string, (int Offset, int Length)> tables, string name, int minLength)
    {
        if (!tables.TryGetValue(name.PadRight(4), out var t)) throw new Damaged($"the '{name}' table is missing");
        if (t.Length < minLength) throw new Damaged($"the '{name}' table is too short");
        return file.Slice(t.Offset, t.Length);
    }

    private static void Need(ReadOnlySpan<byte> data, long at, long count, string what)
    {
        // Long parameters keep the sum from overflowing for int inputs. A count of 0 is allowed
        // right at the end of the data.
        if (at < 0 || count < 0 || at + count > data.Length) throw new Damaged($"{what} runs past the end of its data");
    }

    private static int U16(ReadOnlySpan<byte> data, int at)
    {
        Need(data, at, 2, "the font");
        return BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
    }

    private static uint U32(ReadOnlySpan<byte> data, int at)
    {
        Need(data, at, 4, "the font");
        return BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagName(uint tag) =>
        new([(char)(tag >> 24 & 0xFF), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF)]);
}
