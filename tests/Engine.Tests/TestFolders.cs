using System.Collections.Concurrent;

namespace Engine.Tests;

/// <summary>A fresh folder per test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log entries while alive (other tests log concurrently, so filter on something unique).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<Log.Entry> _entries = new();

    public LogCapture()
    {
        Log.EchoToConsole = false;
        Log.Written += OnWritten;
    }

    private void OnWritten(Log.Entry e) => _entries.Enqueue(e);

    /// <summary>Whether an entry of <paramref name="level"/> contains every one of the texts.</summary>
    public bool Has(LogLevel level, params string[] containing) =>
        _entries.Any(e => e.Level == level && containing.All(c => e.Message.Contains(c, StringComparison.Ordinal)));

    public int Count(LogLevel level, string containing) =>
        _entries.Count(e => e.Level == level && e.Message.Contains(containing, StringComparison.Ordinal));

    public void Dispose() => Log.Written -= OnWritten;
}

/// <summary>What can stand where a stored file should be, made for a test: a named pipe, a folder, a device, a socket.</summary>
internal static class NotAFile
{
    public const string Pipe = "a named pipe", Folder = "a directory", Device = "a character device", Socket = "a socket";

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; the returned object (a bound socket) lives as long as it must.</summary>
    public static IDisposable? Make(string kind, string path)
    {
        switch (kind)
        {
            case Pipe:
                Assert.Equal(0, mkfifo(path, 0b110_110_000)); // rw-rw----
                return null;
            case Folder:
                Directory.CreateDirectory(path);
                return null;
            case Device:
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            default:
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                return socket;
        }
    }
}

/// <summary>A fact for Linux only, where named pipes, devices and sockets can stand in the data folder.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes, devices and sockets in a folder are tried on Linux";
    }
}

/// <summary>A theory for Linux only (see <see cref="LinuxFactAttribute"/>).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes, devices and sockets in a folder are tried on Linux";
    }
}
