// Points the process's standard error at /dev/null for a moment (native libraries that print where we cannot reach them).
using System.Runtime.InteropServices;

namespace Tillwick.Desktop.Window;

internal sealed partial class QuietStderr : IDisposable
{
    private const int StderrFd = 2, WriteOnly = 1;
    private readonly int _saved = -1;

    private QuietStderr()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            Console.Error.Flush();
            int devNull = open("/dev/null", WriteOnly);
            if (devNull < 0) return;
            _saved = dup(StderrFd);
            if (_saved >= 0 && dup2(devNull, StderrFd) < 0) { close(_saved); _saved = -1; }
            close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _saved = -1; }
    }

    /// <summary>Standard error goes nowhere until the result is disposed (nothing happens where there is no C library to ask).</summary>
    public static QuietStderr Begin() => new();

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StderrFd);
        close(_saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
    [LibraryImport("libc")] private static partial int dup(int fd);
    [LibraryImport("libc")] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc")] private static partial int close(int fd);
}
