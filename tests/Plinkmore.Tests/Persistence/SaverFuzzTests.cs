/*
 * Feeds Saver thousands of broken main files and checks that opening gives a whole table or falls
 * back completely. DamagedFiles derives the variants from one good file, StillGood decides
 * independently of Saver whether a variant should be accepted, and the test compares the opened
 * table with the newer, older or empty one. The random seed is fixed, so a failure can be
 * repeated.
 */
using System.Text;
using Xunit.Abstractions;

namespace Plinkmore.Tests.Persistence;

[Collection("Game")]
public sealed class SaverFuzzTests(ITestOutputHelper output) : SaverFixture
{
    /// <summary>
    /// The tag is part of the key, so the old and new tables share no entry and a mixture would
    /// show. One value in five holds separators and non-ASCII text: tag "old" gives "old`5` é ✓"
    /// for 5 and "47514" for 6.
    /// </summary>
    static (string, string)[] Entries(string tag, int count) =>
        Enumerable.Range(0, count)
            .Select(i => ("Key" + i + tag, i % 5 == 0 ? $"{tag}`{i}` é ✓" : (i * 7919).ToString()))
            .ToArray();

    /// <summary>
    /// Variants are made lazily from a shared generator, so adding a kind in the middle changes the
    /// random cases after it.
    /// </summary>
    static IEnumerable<(string Kind, byte[] Bytes)> DamagedFiles(byte[] good, Random rng)
    {
        for (int i = 0; i < 400; i++)
        {
            var bytes = new byte[rng.Next(0, 700)];
            rng.NextBytes(bytes);
            yield return ("random bytes", bytes);
        }
        // Digits, line feeds and separators are included so that some texts resemble the real
        // format more closely than random bytes do.
        const string alphabet = "0123456789-`\n abcXYZ_é";
        for (int i = 0; i < 400; i++)
        {
            var text = new string(Enumerable.Range(0, rng.Next(0, 300)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray());
            yield return ("random text", Encoding.UTF8.GetBytes(text));
        }
        // Starts at the empty file. The longest cut loses just the final line feed, which leaves
        // the data line whole and counts as good.
        for (int length = 0; length < good.Length; length++)
            yield return ("truncated", good[..length]);
        for (int i = 0; i < 1500; i++)
        {
            var bytes = new List<byte>(good);
            for (int edits = rng.Next(1, 4); edits > 0; edits--)
            {
                int at = rng.Next(bytes.Count);
                switch (rng.Next(4))
                {
                    // This edit may write the same byte back, leaving a good file; the bit flip
                    // below cannot.
                    case 0: bytes[at] = (byte)rng.Next(256); break;
                    case 1: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                    case 2: bytes.Insert(at, (byte)rng.Next(256)); break;
                    default: bytes.RemoveAt(at); break;
                }
            }
            yield return ("mutated", bytes.ToArray());
        }
        yield return ("invalid UTF-8 in a value", [.. good[..^3], 0xC3, 0x28, (byte)'\n']);
        yield return ("byte-order mark", [0xEF, 0xBB, 0xBF, .. good]);
        yield return ("carriage returns", Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\n", "\r\n")));
        yield return ("huge line", [.. "123\n"u8, .. Enumerable.Repeat((byte)'a', 3_000_000), (byte)'\n']);
        // Both lines are intact here, so size alone must cause the rejection.
        yield return ("larger than any save", [.. good, .. new byte[Saver.MaxFileBytes]]);
    }

    // A file is good exactly when it is of a save's size, its first line is the same number and its
    // data line is untouched.
    static bool StillGood(byte[] bytes, int check, string line)
    {
        if (bytes.Length > Saver.MaxFileBytes) return false;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return false; }
        var lines = text.Split('\n');
        // The first line is compared as a number, so added leading zeros do no harm, and whatever
        // follows the second line feed is ignored. With carriage returns the number still parses,
        // but the data line ends in an extra character and is refused.
        return lines.Length >= 2 && int.TryParse(lines[0], out int n) && n == check && lines[1] == line;
    }

    [Fact]
    public void Damaged_files_never_throw_and_never_leave_part_of_a_table()
    {
        var older = SaveTable(true, Entries("old", 40));
        var newer = SaveTable(false, Entries("new", 40));
        byte[] good = File.ReadAllBytes(MainPath), backup = File.ReadAllBytes(BackupPath);
        var goodLines = Encoding.UTF8.GetString(good).Split('\n');
        int check = int.Parse(goodLines[0]);

        var rng = new Random(611);
        int total = 0, rejected = 0;
        foreach (var (kind, bytes) in DamagedFiles(good, rng))
        {
            bool withBackup = total++ % 2 == 0;
            foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
            File.WriteAllBytes(MainPath, bytes);
            if (withBackup) File.WriteAllBytes(BackupPath, backup);

            Saver.ResetStatics();
            var thrown = Record.Exception(() => Saver.Open());
            Assert.True(thrown is null, $"{kind}: {thrown}");

            var table = Table();
            if (StillGood(bytes, check, goodLines[1]))
            {
                // Equal counts with no expected entry missing mean equal tables.
                Assert.True(newer.Count == table.Count && !newer.Except(table).Any(), $"{kind}: an intact file must read whole");
                continue;
            }
            rejected++;
            var expected = withBackup ? older : [];
            Assert.True(expected.Count == table.Count && !expected.Except(table).Any(),
                $"{kind} (backup {withBackup}): got {table.Count} entries instead of {expected.Count}");
            Assert.Single(KeptAside());
        }
        output.WriteLine($"{total} damaged files, {rejected} rejected, {total - rejected} still good");
        // The fixed kinds make 2305 cases; one truncation per byte of the good file supplies the
        // rest.
        Assert.True(total > 3000);
        Assert.True(rejected > total * 9 / 10);
    }
}
