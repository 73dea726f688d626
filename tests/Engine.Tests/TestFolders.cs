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
