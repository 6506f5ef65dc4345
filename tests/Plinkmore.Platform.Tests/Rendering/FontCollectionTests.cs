/*
 * Builds tiny font files in memory, byte by byte, and checks that FontCollection reads their
 * metrics and can lift one face out of a collection. Font writes a single face whose table offsets
 * can be shifted, which lets the collection test place two such faces one after the other behind a
 * shared header. Numbers in these files are big-endian, hence BinaryPrimitives throughout.
 */
using System.Buffers.Binary;
using Plinkmore.Platform.Hosting.Window;

namespace Plinkmore.Platform.Tests.Rendering;

public class FontCollectionTests
{
    // A minimal font: a directory and the 'head' and 'hhea' tables the layout reads.
    static byte[] Font(int unitsPerEm, short ascender, short descender, int baseOffset, out int size)
    {
        var head = new byte[54];
        // The units per em sit at byte 18 of 'head'; ascender and descender sit at bytes 4 and 6
        // of 'hhea' and are signed, as the descender is negative. The other bytes stay zero.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descender);
        var tables = new (string tag, byte[] data)[] { ("head", head), ("hhea", hhea) };
        // A 12-byte header and one 16-byte record per table: 12 + 16 × 2 = 44. The 56 below is the
        // 54 bytes of 'head' padded to a multiple of four.
        int dirSize = 12 + 16 * tables.Length;
        var font = new byte[dirSize + 56 + 36];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)tables.Length);
        int at = dirSize;
        for (int i = 0; i < tables.Length; i++)
        {
            var r = font.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(r, BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tables[i].tag)));
            // Only the recorded offset is shifted by baseOffset; the bytes themselves still go to
            // at. The result is thus readable on its own only when baseOffset is 0.
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)(at + baseOffset));
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)tables[i].data.Length);
            tables[i].data.CopyTo(font.AsSpan(at));
            // Rounds up to a multiple of four: 54 becomes 56 and 36 stays 36, so size ends as 44 +
            // 56 + 36 = 136.
            at += (tables[i].data.Length + 3) & ~3;
        }
        size = at;
        return font;
    }

    [Fact]
    public void Metrics_come_from_the_head_and_hhea_tables()
    {
        var font = Font(2048, 1901, -483, 0, out _);
        Assert.Equal((2048, 1901, -483), FontCollection.ReadMetrics(font));
        // Eight bytes cannot hold even the 12-byte header, and the answer is null, not an
        // exception.
        Assert.Null(FontCollection.ReadMetrics(new byte[8]));
    }

    [Fact]
    public void A_face_is_taken_out_of_a_collection_with_its_tables_moved()
    {
        // A collection of two faces; the second one's tables sit after the first's.
        var first = Font(1000, 800, -200, 0, out int firstSize);
        // Twelve bytes of collection header, then a four-byte offset for each of the two faces.
        int header = 12 + 8;
        var second = Font(2048, 1700, -300, 0, out int secondSize);
        var ttc = new byte[header + firstSize + secondSize];
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), (uint)header);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(16), (uint)(header + firstSize));
        // Table offsets in a collection count from the start of the file.
        Font(1000, 800, -200, header, out _).AsSpan(0, firstSize).CopyTo(ttc.AsSpan(header));
        // The second face starts at 20 + 136 = 156, and its table offsets are raised by the same
        // amount. ExtractFace has to take that shift out again for ReadMetrics to find the tables.
        Font(2048, 1700, -300, header + firstSize, out _).AsSpan(0, secondSize).CopyTo(ttc.AsSpan(header + firstSize));

        Assert.Equal((1000, 800, -200), FontCollection.ReadMetrics(FontCollection.ExtractFace(ttc, 0)));
        Assert.Equal((2048, 1700, -300), FontCollection.ReadMetrics(FontCollection.ExtractFace(ttc, 1)));
        // A plain font is handed back as the same array, and the face index, here 3, is not held
        // against it.
        Assert.Same(first, FontCollection.ExtractFace(first, 3));
    }

    [Fact]
    public void A_cut_short_collection_is_reported_not_read_past_its_end()
    {
        var ttc = new byte[16];
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366);
        // Five faces would need 12 + 5 × 4 = 32 bytes for their offsets alone, but the array has
        // 16. The caller gets InvalidDataException, not an index error.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 5);
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc, 0));
    }
}
