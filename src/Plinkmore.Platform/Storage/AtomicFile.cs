using System.Runtime.InteropServices;

namespace Plinkmore.Platform.Storage;

/// <summary>
/// Writes a file so that a crash or power cut at any moment leaves either the old file or the new one,
/// never a mix: the bytes go to a temporary file in the same folder, are flushed to the disk, and the
/// temporary file is renamed over the target (the old file is never deleted first); then the folder
/// itself is flushed so the rename survives too. The folder must exist: a missing one is the caller's
/// failure to report, not one to hide by making it.
/// </summary>
public static partial class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = full + ".tmp";
        SafeFile.ClearForWriting(tmp);
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
        FlushFolder(dir);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    static void FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // NTFS makes the rename durable itself
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
    [LibraryImport("libc")] private static partial int fsync(int fd);
    [LibraryImport("libc")] private static partial int close(int fd);
}
