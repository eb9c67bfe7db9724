using System.Buffers.Binary;

namespace BibleQuiz.Engine.Desktop.Tests;

/// <summary>A font file made in the test: a sound TrueType structure whose character map has only Latin capitals.</summary>
static class FontFixture
{
    public static byte[] LatinOnly()
    {
        // One format-4 segment 'A'..'Z' mapped by a delta, and the closing 0xFFFF segment.
        var cmap = new byte[4 + 8 + 16 + 4 * 2 * 2];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);      // one encoding record
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);      // Windows
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);      // Unicode BMP
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);     // subtable at 12
        var t = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t[6..], 4);              // two segments
        BinaryPrimitives.WriteUInt16BigEndian(t[14..], 'Z');
        BinaryPrimitives.WriteUInt16BigEndian(t[16..], 0xFFFF);
        BinaryPrimitives.WriteUInt16BigEndian(t[20..], 'A');
        BinaryPrimitives.WriteUInt16BigEndian(t[22..], 0xFFFF);
        BinaryPrimitives.WriteUInt16BigEndian(t[24..], unchecked((ushort)(1 - 'A')));
        BinaryPrimitives.WriteUInt16BigEndian(t[26..], 1);
        string[] tags = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];
        int dir = 12 + tags.Length * 16, at = dir;
        var tables = tags.Select(tag => tag == "cmap" ? cmap : new byte[54]).ToArray();
        var font = new byte[dir + tables.Sum(b => b.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)tags.Length);
        for (int i = 0; i < tags.Length; i++)
        {
            var rec = font.AsSpan(12 + i * 16);
            System.Text.Encoding.ASCII.GetBytes(tags[i]).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].Length);
            tables[i].CopyTo(font, at);
            at += tables[i].Length;
        }
        return font;
    }
}
