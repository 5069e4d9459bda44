/*
 * Works out which faces a set of font files holds by reading small parts of each file instead of
 * the whole font. ScanFolders gathers candidate paths by extension, sorts them and hands each to
 * Describe, which tells a collection from a single font by its first four bytes and calls
 * DescribeFace once per face. DescribeFace walks the face's table directory, then takes weight,
 * width and slant from one table and has ReadName pick the strings from another. File reads go
 * through ReadAt, which refuses a range outside the file, so a truncated font yields defaults or
 * no face.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vastrel.Engine.Text;

/// <summary>What a font file says about one of its faces, read from its 'name' and 'OS/2' tables.</summary>
internal readonly record struct FaceDescription(
    string Path, int Index, string Family, string TypographicFamily, string Style,
    int Weight, int WidthClass, bool Italic, bool Variable);

/// <summary>
/// Reads family, weight and style from font files without loading them, for machines where
/// fontconfig is missing or does not know a folder (the game's own font folder).
/// </summary>
internal static class FontFileScanner
{
    /// <summary>
    /// Kept in lower case because ScanFolders lowercases a file's extension before looking it up
    /// here.
    /// </summary>
    static readonly string[] Extensions = [".ttf", ".otf", ".ttc", ".otc"];

    public static List<FaceDescription> ScanFolders(IEnumerable<string> folders)
    {
        var files = new List<string>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                // EnumerationOptions skips hidden and system entries by default, so those below
                // the folder are not found. If the walk fails midway, files already added stay.
                foreach (var f in Directory.EnumerateFiles(folder, "*", new EnumerationOptions
                         { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 8 }))
                    if (Extensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant())) files.Add(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // Enumeration order is not guaranteed; sorting makes it repeatable, which matters because
        // FontLibrary.Best keeps the first of equally scored faces.
        files.Sort(StringComparer.Ordinal);
        var result = new List<FaceDescription>();
        foreach (var f in files) result.AddRange(Describe(f));
        return result;
    }

    /// <summary>Describes each face of a file; an unreadable or foreign file gives none.</summary>
    public static List<FaceDescription> Describe(string path)
    {
        var list = new List<FaceDescription>();
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, since the reads are few,
            // exact and scattered.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            Span<byte> head = stackalloc byte[12];
            if (!ReadAt(fs, 0, head)) return list;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (tag == 0x74746366) // 'ttcf'
            {
                // Capped while still unsigned, so a huge count cannot turn negative in the cast
                // and the offsets array stays within 1024 bytes.
                int count = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(head[8..]), 256u);
                var offsets = new byte[count * 4];
                if (!ReadAt(fs, 12, offsets)) return list;
                // The index is the face's place in the collection, not in the list: if face 1 is
                // rejected, faces 0 and 2 keep their numbers.
                for (int i = 0; i < count; i++)
                    if (DescribeFace(fs, path, i, BinaryPrimitives.ReadUInt32BigEndian(offsets.AsSpan(i * 4))) is { } d)
                        list.Add(d);
            }
            else if (DescribeFace(fs, path, 0, 0) is { } d)
                list.Add(d);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return list;
    }

    static FaceDescription? DescribeFace(FileStream fs, string path, int index, uint offset)
    {
        Span<byte> head = stackalloc byte[12];
        if (!ReadAt(fs, offset, head)) return null;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return null; // 1.0, 'OTTO', 'true'
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
        var records = new byte[numTables * 16];
        if (!ReadAt(fs, offset + 12, records)) return null;

        uint nameOff = 0, nameLen = 0, os2Off = 0, os2Len = 0;
        bool variable = false;
        for (int i = 0; i < numTables; i++)
        {
            // Each record is 16 bytes: tag at 0, checksum at 4 (not read), offset from the start
            // of the file at 8, length at 12.
            var r = records.AsSpan(i * 16, 16);
            uint t = BinaryPrimitives.ReadUInt32BigEndian(r);
            uint o = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            uint l = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            switch (t)
            {
                case 0x6E616D65: nameOff = o; nameLen = l; break; // 'name'
                case 0x4F532F32: os2Off = o; os2Len = l; break; // 'OS/2'
                case 0x66766172: variable = true; break; // 'fvar'
            }
        }
        // ReadName needs the 6-byte header, and the 1 MiB ceiling bounds the allocation below.
        if (nameLen < 6 || nameLen > 1 << 20) return null;
        var name = new byte[nameLen];
        if (!ReadAt(fs, nameOff, name)) return null;

        // These stand when the OS/2 table is absent, shorter than 64 bytes or out of range.
        int weight = 400, widthClass = 5;
        bool italic = false;
        if (os2Len >= 64)
        {
            Span<byte> os2 = stackalloc byte[64];
            if (ReadAt(fs, os2Off, os2))
            {
                weight = BinaryPrimitives.ReadUInt16BigEndian(os2[4..]);
                widthClass = BinaryPrimitives.ReadUInt16BigEndian(os2[6..]);
                italic = (BinaryPrimitives.ReadUInt16BigEndian(os2[62..]) & 1) != 0;
            }
        }
        string? family = ReadName(name, 1);
        if (string.IsNullOrEmpty(family)) return null;
        string style = ReadName(name, 2) ?? "Regular";
        string typographic = ReadName(name, 16) ?? family;
        // The style name can only add italic, never clear the flag read from OS/2.
        if (style.Contains("Italic", StringComparison.OrdinalIgnoreCase) ||
            style.Contains("Oblique", StringComparison.OrdinalIgnoreCase)) italic = true;
        return new FaceDescription(path, index, family, typographic, style, weight, widthClass, italic, variable);
    }

    /// <summary>Reads a name record, preferring Windows English, then Unicode, then Mac Roman.</summary>
    static string? ReadName(ReadOnlySpan<byte> table, int nameId)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int storage = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        string? best = null;
        int bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = 6 + i * 12;
            // Later records lie further on still, so the loop ends here, whereas a bad string
            // offset below skips just its own record.
            if (rec + 12 > table.Length) break;
            var r = table.Slice(rec, 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(r[6..]) != nameId) continue;
            int len = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            int off = storage + BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if (off + len > table.Length) continue;
            int rank = (platform, encoding, language) switch
            {
                (3, 1 or 10, 0x409) => 0,
                (3, 1 or 10, _) => 1,
                (0, _, _) => 2,
                (1, 0, 0) => 3,
                _ => int.MaxValue,
            };
            // The first record of a rank wins, and unsupported encodings never pass. Records
            // ranked 3, 1, 1, 0 replace the choice at the first, second and fourth.
            if (rank >= bestRank) continue;
            var bytes = table.Slice(off, len);
            best = platform == 1 ? Encoding.Latin1.GetString(bytes) : Encoding.BigEndianUnicode.GetString(bytes);
            bestRank = rank;
        }
        return best?.Trim();
    }

    static bool ReadAt(FileStream fs, long offset, Span<byte> buffer)
    {
        // The sum is done in long, so a 32-bit offset near its maximum cannot wrap. A range ending
        // exactly at the file's end is accepted.
        if (offset < 0 || offset + buffer.Length > fs.Length) return false;
        fs.Position = offset;
        fs.ReadExactly(buffer);
        return true;
    }
}
