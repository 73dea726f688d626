using Tandrel.NotificationSystem;

namespace Velmora.Tests;

using Task = System.Threading.Tasks.Task;

/// <summary>A pretend desktop for the notification tests: a session bus whose notification service may be there, and
/// per-user timers that may be there, both recording what they were asked.</summary>
internal sealed class FakeDesktop : INotificationBus, IUserTimers
{
    public bool ServicePresent = true;
    public bool TimersPresent = true;
    public readonly List<(string summary, string body)> Shown = new();
    public readonly Dictionary<int, (DateTime at, string title)> Timers = new();
    public readonly List<string> Calls = new();
    private uint _serverIds;

    public GameNotificationsPlatform Platform(Func<DateTime> now) => new(this, this, now);

    public Task<bool> IsServicePresentAsync() => System.Threading.Tasks.Task.FromResult(ServicePresent);

    public Task<uint> NotifyAsync(string appName, string summary, string body)
    {
        Shown.Add((summary, body));
        return System.Threading.Tasks.Task.FromResult(++_serverIds);
    }

    public Task CloseAsync(uint serverId)
    {
        Calls.Add("close " + serverId);
        return System.Threading.Tasks.Task.CompletedTask;
    }

    public void Dispose() => Calls.Add("dispose");

    public Task<bool> IsAvailableAsync() => System.Threading.Tasks.Task.FromResult(TimersPresent);

    public void Schedule(int id, DateTime localTime, string title, string body)
    {
        Calls.Add("schedule " + id);
        Timers[id] = (localTime, title);
    }

    public void Cancel(int id)
    {
        Calls.Add("cancel " + id);
        Timers.Remove(id);
    }

    public Task Idle => System.Threading.Tasks.Task.CompletedTask;

    public void CancelAll()
    {
        Calls.Add("cancel all");
        Timers.Clear();
    }
}

/// <summary>Records the commands the timers run (off the frame loop, so under a lock) and answers with one exit code.</summary>
internal sealed class RecordedCommands(int exitCode) : ICommandRunner
{
    public readonly List<string[]> Runs = new();
    public bool FailSystemdRun;

    public int Run(string program, IReadOnlyList<string> arguments)
    {
        lock (Runs) Runs.Add(arguments.Prepend(program).ToArray());
        return FailSystemdRun && program == "systemd-run" ? 1 : exitCode;
    }

    /// <summary>The command a timer set for this title and text runs when it fires: what follows systemd-run's "--".</summary>
    public static string[] TimerCommand(string title, string body)
    {
        var run = new RecordedCommands(0);
        var timers = new SystemdUserTimers(run);
        timers.Schedule(1, new DateTime(2026, 12, 20, 9, 30, 0), title, body);
        Assert.True(timers.Idle.Wait(10000));
        lock (run.Runs)
            return run.Runs.Single(r => r[0] == "systemd-run").SkipWhile(a => a != "--").Skip(1).ToArray();
    }

    /// <summary>What busctl takes as its options, reading them as getopt does: any argument that starts with "-"
    /// (a lone "-" aside), wherever it stands, until a "--".</summary>
    public static string[] OptionsBusctlReads(string[] command) =>
        command.Skip(1).TakeWhile(a => a != "--").Where(a => a.Length > 1 && a[0] == '-').ToArray();
}
