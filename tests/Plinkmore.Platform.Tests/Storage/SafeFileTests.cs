/*
 * Checks reading with a size cap and setting aside whatever blocks a path. Reads report an outcome
 * instead of throwing, and the tests tell a missing file from one that is too large or is not an
 * ordinary file. Once an odd item has been set aside, its old path must work for a normal file
 * again.
 */
using Plinkmore.Platform.Storage;
using Plinkmore.Tests.Shared;

namespace Plinkmore.Platform.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("plinkmore-safefile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("fifo", SafeFile.Outcome.NotAFile)]
    [InlineData("folder", SafeFile.Outcome.NotAFile)]
    [InlineData("zero", SafeFile.Outcome.NotAFile)]
    [InlineData("null", SafeFile.Outcome.Read)]
    [InlineData("huge", SafeFile.Outcome.TooLarge)]
    public void What_is_not_an_ordinary_file_is_refused_without_blocking_or_reading_past_the_cap(string kind, SafeFile.Outcome expected)
    {
        var path = Path.Combine(_dir, "thing");
        OddFiles.Plant(path, kind);
        // A plain read of a FIFO could wait for ever, so the call runs through WithoutHanging, and
        // its out values are carried back in a tuple.
        var (outcome, bytes, reason) = OddFiles.WithoutHanging(() =>
        {
            // The cap is 1 << 20, or 1,048,576 bytes.
            var o = SafeFile.TryReadAllBytes(path, 1 << 20, out var b, out var r);
            return (o, b, r);
        });
        Assert.Equal(expected, outcome);
        // The "null" kind reads as an empty array; a refusal gives null bytes and a reason that is
        // not empty.
        if (expected == SafeFile.Outcome.Read) Assert.Empty(bytes!);
        else { Assert.Null(bytes); Assert.NotEmpty(reason); }

        // Set aside, it leaves the place free for an ordinary file.
        var aside = SafeFile.SetAside(path, ".bad-");
        Assert.NotNull(aside);
        Assert.False(File.Exists(path) || Directory.Exists(path));
        File.WriteAllText(path, "ok");
        Assert.Equal(SafeFile.Outcome.Read, SafeFile.TryReadAllText(path, 16, out var text, out _));
        Assert.Equal("ok", text);
    }

    [Fact]
    public void Ordinary_files_read_whole_up_to_the_cap_and_missing_ones_say_so()
    {
        var path = Path.Combine(_dir, "f");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        // The file is exactly 5 bytes, so the cap is inclusive. The three bytes of the UTF-8 byte
        // order mark count towards it but are left out of the text.
        Assert.Equal(SafeFile.Outcome.Read, SafeFile.TryReadAllText(path, 5, out var text, out _));
        Assert.Equal("hi", text);
        Assert.Equal(SafeFile.Outcome.TooLarge, SafeFile.TryReadAllBytes(path, 4, out _, out _));
        Assert.Equal(SafeFile.Outcome.Missing, SafeFile.TryReadAllBytes(Path.Combine(_dir, "none"), 4, out _, out _));
        // A file standing where a folder on the way should be.
        Assert.Equal(SafeFile.Outcome.Missing, SafeFile.TryReadAllBytes(Path.Combine(path, "under"), 4, out _, out _));
        // With nothing at the path there is nothing to move, and null says so.
        Assert.Null(SafeFile.SetAside(Path.Combine(_dir, "none"), ".bad-"));
    }
}
