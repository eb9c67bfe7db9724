using System.Buffers.Binary;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Looks a font file over before the font library gets it: the library trusts the file's tables and reads
/// past the end of a damaged one (the process dies), and a font without Hangul leaves every Korean label blank.
/// Checks the TrueType/OpenType structure (the first face of a collection, the one the library uses) and that
/// its character map has the Hangul syllables.
/// </summary>
public static class FontCheck
{
    /// <summary>Syllables that stand for the block: its first and last, and common ones between.</summary>
    static readonly int[] Hangul = ['가', '힣', '나', '성', '경', '퀴', '즈'];
    internal const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Null when the font can draw Korean; otherwise what is wrong with it, in words for the player.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? "it is a folder, not a font file" : "there is no such file";
            if (info.Length > MaxBytes) return "it is too large to be a font";
            // Mapped, not read: the check looks at a few tables of a file of several megabytes.
            using var file = new MappedFile(path, MaxBytes);
            return ProblemOf(file.Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"it cannot be read ({e.Message})"; }
    }

    public static string? ProblemOf(ReadOnlySpan<byte> data)
    {
        try
        {
            int face = 0;
            if (data.Length >= 16 && data[..4].SequenceEqual("ttcf"u8)) face = (int)U32(data, 12);
            if (face < 0 || face + 12 > data.Length) return "it is not a TrueType or OpenType font";
            uint version = U32(data, face);
            if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return "it is not a TrueType or OpenType font"; // 1.0, 'OTTO', 'true'
            int tables = U16(data, face + 4);
            if (tables is 0 or > 200 || face + 12 + tables * 16 > data.Length) return "its table of contents is damaged";
            int cmap = -1, cmapLength = 0;
            var found = new HashSet<string>();
            for (int i = 0; i < tables; i++)
            {
                int at = face + 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data.Slice(at, 4));
                long offset = U32(data, at + 8), length = U32(data, at + 12);
                if (offset + length > data.Length) return $"its '{tag.Trim()}' table runs past the end of the file";
                found.Add(tag);
                if (tag == "cmap") (cmap, cmapLength) = ((int)offset, (int)length);
            }
            foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
                if (!found.Contains(needed)) return $"it has no '{needed}' table";
            if (!(found.Contains("glyf") && found.Contains("loca")) && !found.Contains("CFF ") && !found.Contains("CFF2")) return "it has no glyph outlines";
            var map = data.Slice(cmap, cmapLength);
            foreach (var c in Hangul)
                if (!Maps(map, c)) return "it has no Hangul, so Korean text would not show";
            return null;
        }
        catch (ArgumentOutOfRangeException) { return "it is damaged"; }
    }

    /// <summary>True when one of the character map's Unicode subtables (format 4 or 12) gives the code point a glyph.</summary>
    static bool Maps(ReadOnlySpan<byte> cmap, int c)
    {
        int count = U16(cmap, 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
            int at = (int)U32(cmap, 8 + i * 8);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || at < 0 || at + 4 > cmap.Length) continue;
            var sub = cmap[at..];
            int format = U16(sub, 0);
            if (format == 4 && Format4(sub, c)) return true;
            if (format == 12 && Format12(sub, c)) return true;
        }
        return false;
    }

    static bool Format4(ReadOnlySpan<byte> t, int c)
    {
        if (c > 0xFFFF) return false;
        int segs = U16(t, 6) / 2;
        int ends = 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(t, ends + s * 2), start = U16(t, starts + s * 2);
            if (c > end) continue;
            if (c < start) return false;
            int delta = (short)U16(t, deltas + s * 2), range = U16(t, ranges + s * 2);
            if (range == 0) return ((c + delta) & 0xFFFF) != 0;
            int glyph = U16(t, ranges + s * 2 + range + (c - start) * 2);
            return glyph != 0;
        }
        return false;
    }

    static bool Format12(ReadOnlySpan<byte> t, int c)
    {
        long groups = U32(t, 12);
        if (groups > (t.Length - 16) / 12) return false;
        for (int g = 0; g < groups; g++)
        {
            long start = U32(t, 16 + g * 12), end = U32(t, 20 + g * 12);
            if (c >= start && c <= end) return U32(t, 24 + g * 12) + (c - start) != 0;
        }
        return false;
    }

    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
}
