using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plinkmore.Platform.Storage;

/// <summary>
/// Reads a file the game did not necessarily write (a save, the preferences, a language file, a
/// match record) without trusting what stands at its path. A folder, a named pipe, a socket or a
/// device is refused without blocking: the file is opened non-blocking, a stream that cannot seek
/// (pipe, socket) is refused unread, and a device that gives more bytes than its size (/dev/zero)
/// is refused after one byte too many. No read goes past the cap.
/// </summary>
public static partial class SafeFile
{
    public enum Outcome
    {
        /// <summary>The bytes are the whole file.</summary>
        Read,
        /// <summary>Nothing stands at the path (or a folder on the way is missing).</summary>
        Missing,
        /// <summary>Something stands there that is not an ordinary file: a folder, a pipe, a device.</summary>
        NotAFile,
        /// <summary>An ordinary file larger than the cap.</summary>
        TooLarge,
        /// <summary>It exists but the system refused to open or read it.</summary>
        Unreadable,
    }

    /// <summary>
    /// The whole file in <paramref name="bytes"/> when the outcome is <see cref="Outcome.Read"/>;
    /// otherwise null and, unless it is missing, a short reason for the log.
    /// </summary>
    public static Outcome TryReadAllBytes(string path, int maxBytes, out byte[]? bytes, out string reason)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = null;
        reason = "";
        try
        {
            if (Directory.Exists(path)) { reason = "a folder stands there"; return Outcome.NotAFile; }
            using var handle = OpenNonBlocking(path, out var missing, out reason);
            if (handle == null) return missing ? Outcome.Missing : Outcome.Unreadable;
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            if (!stream.CanSeek) { reason = "a pipe or socket stands there, not a file"; return Outcome.NotAFile; }
            long length = stream.Length;
            if (length > maxBytes)
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"{length} bytes is more than the {maxBytes} a file of this kind can hold");
                return Outcome.TooLarge;
            }
            // One byte more than the size says: an ordinary file ends there, a device does not.
            var buffer = new byte[length + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > length) { reason = "a device stands there, not a file (or a file still growing)"; return Outcome.NotAFile; }
            bytes = buffer[..total];
            return Outcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (e is FileNotFoundException or DirectoryNotFoundException) return Outcome.Missing;
            reason = "unreadable: " + e.Message;
            return Outcome.Unreadable;
        }
    }

    /// <summary>The file as UTF-8 text (a byte order mark is dropped); see <see cref="TryReadAllBytes"/>.</summary>
    public static Outcome TryReadAllText(string path, int maxBytes, out string? text, out string reason)
    {
        var outcome = TryReadAllBytes(path, maxBytes, out var bytes, out reason);
        text = null;
        if (outcome != Outcome.Read) return outcome;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        text = System.Text.Encoding.UTF8.GetString(span);
        return outcome;
    }

    /// <summary>
    /// Renames whatever stands at <paramref name="path"/> (a file, a pipe, a folder, a link) to
    /// path + <paramref name="infix"/> + a time stamp, never over anything. Null when nothing was
    /// there any more; throws when the rename fails.
    /// </summary>
    public static string? SetAside(string path, string infix)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = path + infix + stamp;
        for (int n = 2; Exists(candidate); n++)
            candidate = path + infix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return null;
        // A link is renamed itself, never what it points to.
        if (Directory.Exists(path) && info.LinkTarget == null) Directory.Move(path, candidate);
        else File.Move(path, candidate, overwrite: false);
        return candidate;
    }

    /// <summary>
    /// Makes room for a new file at a path of our own (a temporary file): a stale file, a link, a
    /// pipe or a device there is removed, so that the write neither follows a link nor blocks on a
    /// pipe. A folder there is left alone (its content may matter to someone): the write fails and
    /// says so. Create the file with <see cref="FileMode.CreateNew"/> afterwards, so that nothing
    /// put there meanwhile is followed.
    /// </summary>
    public static void ClearForWriting(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null && Directory.Exists(path)) return;
        if (info.Exists || info.LinkTarget != null) File.Delete(path);
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    static SafeFileHandle? OpenNonBlocking(string path, out bool missing, out string reason)
    {
        missing = false;
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            if (!File.Exists(path)) { missing = true; return null; }
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        int flags = OperatingSystem.IsMacOS() ? 0x0004 | 0x1000000 : 0x0800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        int fd = open(path, flags);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        const int ENOENT = 2, ENOTDIR = 20;
        if (errno is ENOENT or ENOTDIR) { missing = true; return null; }
        reason = "unreadable: " + Marshal.GetPInvokeErrorMessage(errno);
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);
}
