/*
 * Exercises the adapter from `_desktop.Platform` against recorded state, and `SystemdUserTimers`
 * against `RecordedCommands`, so neither needs a running desktop session. The adapter reads its
 * time through a lambda over `_now`; a test moves time by assigning that field and then calls
 * `Update`, which is when due notifications are reported. The command-line tests inspect argument
 * lists in `Runs`, and wait on `Idle` first because the timers do their work in the background.
 */
using Tandrel.NotificationSystem;

namespace Velmora.Tests;

/// <summary>The platform adapter against a pretend bus and pretend timers, and the timers' command lines.</summary>
public sealed class NotificationPlatformTests : TestWorld
{
    private readonly FakeDesktop _desktop = new();
    private DateTime _now = new(2026, 12, 19, 9, 30, 0, DateTimeKind.Local);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePermissionIsWhetherTheNotificationServiceIsThere(bool present)
    {
        _desktop.ServicePresent = present;
        var platform = _desktop.Platform(() => _now);
        var request = platform.RequestNotificationPermission();
        Assert.True(request.isDone);
        Assert.Equal(present, request.granted);
        // A second request hands back the same object, so callers can ask again without starting
        // another request.
        Assert.Same(request, platform.RequestNotificationPermission());
        platform.Dispose();
        Assert.Contains("dispose", _desktop.Calls);
    }

    [Fact]
    public void ANotificationWithoutIdIsGivenOneAndLeftToTheTimersWhichCountAsDeliveredShortlyAfterItsTime()
    {
        var platform = _desktop.Platform(() => _now);
        platform.RequestNotificationPermission();
        var received = new List<GameNotification>();
        platform.NotificationReceived += received.Add;
        var n = platform.CreateNotification();
        // A new notification has no id; `ScheduleNotification` fills it in below, and a caller
        // that sets its own beforehand keeps it, as with 40.
        Assert.Equal((null, 0), (n.Id, n.BadgeNumber));

        platform.ScheduleNotification(n, _now.AddMinutes(5));
        Assert.NotNull(n.Id);
        Assert.Equal(_now.AddMinutes(5), _desktop.Timers[n.Id!.Value].at);
        // At exactly 09:35 `Update` still reports nothing. The desktop's timer does the showing,
        // so the adapter waits `TimerDeliveryGrace` seconds more before it counts the notification
        // as delivered.
        _now = _now.AddMinutes(5);
        platform.Update();
        Assert.Empty(received);
        _now = _now.AddSeconds(GameNotificationsPlatform.TimerDeliveryGrace);
        platform.Update();
        Assert.Same(n, Assert.Single(received));
        Assert.Empty(_desktop.Shown); // the timer showed it, not the game

        var kept = platform.CreateNotification();
        kept.Id = 40;
        platform.ScheduleNotification(kept, _now.AddHours(1));
        platform.CancelNotification(40);
        Assert.DoesNotContain(40, _desktop.Timers.Keys);
        Assert.Null(platform.GetLastNotification());
        Assert.Throws<ArgumentNullException>(() => platform.ScheduleNotification(null!, _now));
    }

    [Fact]
    public void TheUserTimersAreSetAndStoppedInOrderWithArgumentListsAndTextCannotReachTheCommandLine()
    {
        var run = new RecordedCommands(0);
        var timers = new SystemdUserTimers(run);
        timers.Schedule(12, new DateTime(2026, 12, 20, 9, 30, 5), "50% off; $HOME", "line\nbreak");
        // Nothing is awaited between the two calls, so the order checked below has to come from
        // the timers' own sequencing.
        timers.CancelAll();
        Assert.True(timers.Idle.Wait(10000));
        Assert.True(timers.IsAvailableAsync().Result);

        lock (run.Runs)
        {
            Assert.Equal(new[] { "systemctl", "--user", "show-environment" }, run.Runs[0]);
            // A timer already set under the same id is stopped before the new one is set, so
            // scheduling an id again replaces it.
            Assert.Equal(new[] { "systemctl", "--user", "stop", "velmora-notification-12.timer" }, run.Runs[1]);
            var set = run.Runs[2];
            Assert.Equal("systemd-run", set[0]);
            Assert.Contains("--unit=velmora-notification-12", set);
            Assert.Contains("--on-calendar=2026-12-20 09:30:05", set);
            // The first `--` ends the options of `systemd-run`; what follows is the command the
            // timer will run, with a second `--` of its own for `busctl`.
            var command = set.SkipWhile(a => a != "--").Skip(1).ToArray();
            // systemd expands `%` and `$` in a command, so both are doubled to stay literal, and
            // the line break becomes a space. The two zeros after the text are the lengths of the
            // empty array and dictionary in the signature.
            Assert.Equal(new[] { "busctl", "--user", "--", "call", "org.freedesktop.Notifications", "/org/freedesktop/Notifications",
                "org.freedesktop.Notifications", "Notify", "susssasa{sv}i", "Velmora", "0", "", "50%% off; $$HOME", "line break", "0", "0", "-1" }, command);
            Assert.Equal(new[] { "systemctl", "--user", "stop", "velmora-notification-*.timer" }, run.Runs[3]);
        }
    }

    [Theory]
    [InlineData("-h", "--address=unix:path=/elsewhere")]
    [InlineData("--help", "-1")]
    [InlineData("-- Come back", "--user")]
    public void ATitleOrTextThatStartsWithADashIsNeverReadAsAnOptionOfTheNotificationCommand(string title, string body)
    {
        var command = RecordedCommands.TimerCommand(title, body);

        Assert.Equal("busctl", command[0]);
        Assert.Equal(new[] { "--user" }, RecordedCommands.OptionsBusctlReads(command));
        // These texts hold no `%`, `$` or line break, so they must arrive unchanged, each as one
        // argument after the `--`.
        Assert.Equal(new[] { "call", "org.freedesktop.Notifications", "/org/freedesktop/Notifications", "org.freedesktop.Notifications",
            "Notify", "susssasa{sv}i", "Velmora", "0", "", title, body, "0", "0", "-1" }, command.SkipWhile(a => a != "--").Skip(1));
    }

    [Fact]
    public void ASessionWithoutTimersIsAskedOnceAndRunsNothingElseAndAFailingTimerIsReported()
    {
        var none = new RecordedCommands(1);
        var timers = new SystemdUserTimers(none);
        timers.Schedule(3, _now, "T", "B");
        timers.Cancel(3);
        Assert.True(timers.Idle.Wait(10000));
        // The one run is the availability probe: after it fails, neither the schedule nor the
        // cancel issues a command.
        lock (none.Runs) Assert.Single(none.Runs);

        // Here the probe succeeds and only the setting of the timer fails, which must end in a
        // warning naming the id and leave `Idle` able to complete.
        var failing = new RecordedCommands(0) { FailSystemdRun = true };
        var some = new SystemdUserTimers(failing);
        some.Schedule(4, _now, "T", "B");
        Assert.True(some.Idle.Wait(10000));
        Assert.Contains(Warnings(), w => w.Contains("could not set the timer for notification 4", StringComparison.Ordinal));

        _desktop.TimersPresent = false;
        var platform = _desktop.Platform(() => _now);
        platform.ScheduleNotification(platform.CreateNotification(), _now.AddHours(1));
        platform.ScheduleNotification(platform.CreateNotification(), _now.AddHours(2));
        Assert.Empty(_desktop.Timers);
    }
}
