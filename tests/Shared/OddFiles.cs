using System.Runtime.InteropServices;

namespace Plinkmore.Tests.Shared;

/// <summary>Puts something other than an ordinary file where a file is expected, for tests of readers.</summary>
public static partial class OddFiles
{
    /// <summary>The kinds a test table names: "fifo", "folder", "zero", "null", "huge", "empty".</summary>
    public static readonly string[] Kinds = ["fifo", "folder", "zero", "null", "huge"];

    public static void Plant(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo":
                if (mkfifo(path, Convert.ToUInt32("600", 8)) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
                break;
            case "folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "null":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "huge":
                // Sparse: 600 MB of size and hardly a block on the disk.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(600L << 20);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, uint mode);

    /// <summary>Runs the action on another thread and fails the test instead of hanging it.</summary>
    public static T WithoutHanging<T>(Func<T> action, int seconds = 20)
    {
        var task = Task.Factory.StartNew(action, TaskCreationOptions.LongRunning);
        if (!task.Wait(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("the reader hung");
        return task.Result;
    }

    public static void WithoutHanging(Action action, int seconds = 20) =>
        WithoutHanging(() => { action(); return 0; }, seconds);
}
