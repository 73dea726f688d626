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
