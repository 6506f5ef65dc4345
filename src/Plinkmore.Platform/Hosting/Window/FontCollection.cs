using System.Buffers.Binary;

namespace Plinkmore.Platform.Hosting.Window;

/// <summary>
/// Takes one face out of a TrueType/OpenType collection (.ttc), as a standalone font file in memory:
/// Raylib's font loader reads only the first font at the start of a file, and the CJK fonts on most
/// systems come as collections.
/// </summary>
internal static class FontCollection
{
    /// <summary>The bytes of face <paramref name="index"/>; a file that is not a collection is returned as it is.</summary>
    public static byte[] ExtractFace(byte[] file, int index)
    {
        if (file.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(file) != 0x74746366) return file; // 'ttcf'
        uint count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (count == 0 || file.Length < 12 + 4 * count) throw new InvalidDataException("font collection header is cut short");
        if (index < 0 || index >= count) index = 0;
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + 4 * index)));
        if (dir + 12 > file.Length) throw new InvalidDataException("font collection points past its end");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(dir + 4));
        int headerSize = 12 + 16 * tables;
        if (dir + headerSize > file.Length) throw new InvalidDataException("font table directory is cut short");

        var records = new (uint tag, uint sum, int offset, int length)[tables];
        long total = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var r = file.AsSpan(dir + 12 + 16 * i);
            int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]));
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
            if (off < 0 || len < 0 || (long)off + len > file.Length) throw new InvalidDataException("font table lies outside the file");
            records[i] = (BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]), off, len);
            total += (len + 3) & ~3;
        }

        var output = new byte[total];
        file.AsSpan(dir, 12).CopyTo(output);
        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var (tag, sum, off, len) = records[i];
            var r = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(r, tag);
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], sum);
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)len);
            file.AsSpan(off, len).CopyTo(output.AsSpan(at));
            at += (len + 3) & ~3;
        }
        return output;
    }

    /// <summary>Units per em, ascender and descender (from 'head' and 'hhea'), or null when the tables are missing.</summary>
    public static (int unitsPerEm, int ascender, int descender)? ReadMetrics(byte[] font)
    {
        if (font.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int head = -1, hhea = -1;
        for (int i = 0; i < tables && 12 + 16 * (i + 1) <= font.Length; i++)
        {
            var r = font.AsSpan(12 + 16 * i);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(r);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            if (tag == 0x68656164) head = off;      // 'head'
            else if (tag == 0x68686561) hhea = off; // 'hhea'
        }
        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 8 > font.Length) return null;
        int upm = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(head + 18));
        int asc = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 4));
        int desc = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 6));
        if (upm <= 0 || asc - desc <= 0) return null;
        return (upm, asc, desc);
    }
}
