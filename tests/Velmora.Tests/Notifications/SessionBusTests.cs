/*
 * Starts a private `dbus-daemon` for each test and lets real D-Bus messages travel over it. One
 * connection plays the notification service through `StandInService`, and the caller is either
 * `SessionNotificationBus` or a `busctl` process. The service side must connect, add its handler
 * and then take the well-known name, because presence is judged by that name and calls may arrive
 * as soon as it is owned. Handler calls are recorded under a lock, since they arrive outside the
 * test's own thread.
 */
using System.Diagnostics;
using Tandrel.NotificationSystem;
using Tmds.DBus.Protocol;

namespace Velmora.Tests;

/// <summary>A fact that runs only where a D-Bus daemon can be started for the test.</summary>
public sealed class SessionBusFactAttribute : FactAttribute
{
    public SessionBusFactAttribute()
    {
        // xUnit reads `Skip` before running the test and reports it as skipped with this reason.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/dbus-daemon")) Skip = "no dbus-daemon to start a bus of the test's own";
    }
}

/// <summary>A fact that runs only where a D-Bus daemon can be started and busctl is there to call through it.</summary>
public sealed class BusctlFactAttribute : FactAttribute
{
    public BusctlFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/dbus-daemon")) Skip = "no dbus-daemon to start a bus of the test's own";
        else if (!File.Exists(SessionBusTests.Busctl)) Skip = "no busctl to run the timers' command";
    }
}

/// <summary>
/// The adapter's bus client against a private bus of the test's own with a stand-in notification service on it:
/// the permission follows the service's presence, and a notification reaches the service's Notify with its title
/// and text.
/// </summary>
public sealed class SessionBusTests : IDisposable
{
    /// <summary>
    /// Bounds each wait, so a bus that gives no answer fails the test instead of hanging the run.
    /// </summary>
    private const int WaitMs = 10000;
    private readonly Process? _daemon;
    private readonly string _address = "";

    public SessionBusTests()
    {
        if (!File.Exists("/usr/bin/dbus-daemon")) return;
        var info = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // `--nofork` keeps the daemon as this very process, so that `Kill` ends it;
        // `--print-address=1` writes the bus address to standard output, where the next step reads
        // it.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) info.ArgumentList.Add(a);
        _daemon = Process.Start(info)!;
        // Blocks until the daemon has printed its address, so no test tries to connect before the
        // bus exists.
        _address = _daemon.StandardOutput.ReadLine() ?? "";
    }

    public void Dispose()
    {
        // The exception is swallowed so that cleaning up cannot turn a finished test into a failed
        // one and the process object is still released.
        try { _daemon?.Kill(); } catch (InvalidOperationException) { }
        _daemon?.Dispose();
    }

    private sealed class StandInService : IPathMethodHandler
    {
        public readonly List<string> Calls = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            switch (request.MemberAsString)
            {
                case "Notify":
                {
                    // The reader moves forward through the body, so the values have to be read in
                    // signature order. The number and text between the application's name and the
                    // title are read only to get past them, and what follows the text is left
                    // unread.
                    var reader = request.GetBodyReader();
                    var app = reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    var summary = reader.ReadString();
                    var body = reader.ReadString();
                    lock (Calls) Calls.Add($"Notify {app}: {summary} / {body}");
                    using var writer = context.CreateReplyWriter("u");
                    // A fixed id, which lets the test recognise that the client passes on the
                    // service's reply and not a number of its own.
                    writer.WriteUInt32(7);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "CloseNotification":
                {
                    lock (Calls) Calls.Add("Close " + request.GetBodyReader().ReadUInt32());
                    // A null signature makes an empty reply; the caller still needs one to know
                    // that the close was carried out.
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    // An error reply lets a caller of some other method fail at once instead of
                    // waiting for an answer.
                    context.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }
    }

    /// <summary>
    /// Blocks on the task and asserts that it finished in time, so reading `Result` afterwards
    /// cannot wait any longer.
    /// </summary>
    private static T Wait<T>(Task<T> task)
    {
        Assert.True(task.Wait(WaitMs), "the bus answered");
        return task.Result;
    }

    [SessionBusFact]
    public void WithTheServiceOnTheBusThePermissionIsGrantedAndANotificationReachesIt()
    {
        using var service = new DBusConnection(_address);
        service.ConnectAsync().AsTask().Wait(WaitMs);
        var handler = new StandInService();
        service.AddMethodHandler(handler);
        using var client = new SessionNotificationBus(_address);
        // Asked before the name is taken and again after, on the same client, so an answer
        // remembered from the first call would fail the second check.
        Assert.False(Wait(client.IsServicePresentAsync()), "no service yet");

        service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait(WaitMs);
        Assert.True(Wait(client.IsServicePresentAsync()));
        Assert.Equal(7u, Wait(client.NotifyAsync("Velmora", "Game Notification", "Come back! Play again!")));
        Assert.True(client.CloseAsync(7).Wait(WaitMs));
        lock (handler.Calls)
            Assert.Equal(new[] { "Notify Velmora: Game Notification / Come back! Play again!", "Close 7" }, handler.Calls);
    }

    public const string Busctl = "/usr/bin/busctl";

    [BusctlFact]
    public void TheCommandATimerRunsReachesTheServiceWithATitleAndTextThatStartWithADash()
    {
        using var service = new DBusConnection(_address);
        service.ConnectAsync().AsTask().Wait(WaitMs);
        var handler = new StandInService();
        service.AddMethodHandler(handler);
        service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait(WaitMs);

        var command = RecordedCommands.TimerCommand("-h", "--address=unix:path=/nonexistent/velmora-bus");
        Assert.Equal("busctl", command[0]);
        var info = new ProcessStartInfo(Busctl) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed on separately with no shell between, as the timer would do it;
        // only the program's name is replaced by its full path.
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        // The bus of the test stands in for the session's: busctl --user goes where this address points.
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = _address;
        using var busctl = Process.Start(info)!;
        // Both streams are drained while the process runs, as a full pipe would block `busctl` and
        // make the wait below time out. The error text is kept for the failure message.
        var stderr = busctl.StandardError.ReadToEndAsync();
        busctl.StandardOutput.ReadToEndAsync();
        Assert.True(busctl.WaitForExit(WaitMs), "busctl finished");

        Assert.True(busctl.ExitCode == 0, "busctl failed: " + stderr.Result);
        // Had the second text been taken for an option, `busctl` would have tried a bus that does
        // not exist. The recorded call shows that it arrived as plain text.
        lock (handler.Calls)
            Assert.Equal(new[] { "Notify Velmora: -h / --address=unix:path=/nonexistent/velmora-bus" }, handler.Calls);
    }

    [SessionBusFact]
    public void WithoutABusAddressThereIsNoServiceAndNothingThrows()
    {
        // Covers two kinds of absence: no address at all, and an address where nothing listens.
        // Both must answer false and not throw.
        using var client = new SessionNotificationBus(null);
        Assert.False(Wait(client.IsServicePresentAsync()));
        using var unreachable = new SessionNotificationBus("unix:path=/nonexistent/velmora-bus");
        Assert.False(Wait(unreachable.IsServicePresentAsync()));
    }
}
