/*
 * Runs `GameNotificationsManager` inside the test world with its static `Clock` and
 * `PlatformFactory` pointed at this test's `_now` and `_desktop`. `Started` brings a manager
 * through its start sequence, `Focus` changes the focus and waits out the manager's delay, and
 * `Restarted` builds a new world while the desktop, preferences and saved file carry over.
 * Wall-clock time moves only when a test assigns `_now`; `Run` and `Frame` advance the game's own
 * time. The tests then compare the manager's pending list with the timers, calls and shown
 * notifications recorded by the desktop.
 */
using Tandrel.NotificationSystem;

namespace Velmora.Tests;

/// <summary>
/// The come-back notification and the queue: queued once a calendar day, handed to the desktop's timers and saved on
/// each loss of focus (and when the game ends), cancelled and queued again from the saved file when the focus
/// returns, read back after a restart with past entries dropped.
/// </summary>
public sealed class NotificationQueueTests : TestWorld
{
    private readonly FakeDesktop _desktop = new();
    private DateTime _now = new(2026, 12, 19, 9, 30, 0, DateTimeKind.Local);

    public NotificationQueueTests()
    {
        // Both statics have to be in place before a manager starts. xUnit builds a new instance
        // for each test, so each test points them at its own clock and desktop.
        GameNotificationsManager.Clock = () => _now;
        GameNotificationsManager.PlatformFactory = () => _desktop.Platform(() => _now);
    }

    private string SavedFile => Path.Combine(AppInfo.persistentDataPath, GameNotificationsManager.DefaultFilename);

    /// <summary>A manager on the hub as a run starts it, run through its start sequence.</summary>
    private GameNotificationsManager Started()
    {
        var manager = new GameObject("Services").AddComponent<GameNotificationsManager>();
        // Start-up is spread over time: the adapter is still missing one frame after the start, so
        // two delays and a small margin are run before it is checked.
        Run(2f * GameNotificationsManager.StartDelay + 0.2f);
        Assert.True(manager.Initialized);
        Assert.NotNull(manager.Platform);
        return manager;
    }

    /// <summary>A later run: a fresh world over the same preferences and data folder.</summary>
    private GameNotificationsManager Restarted()
    {
        // The previous run usually ended without the focus, and that state lives outside the
        // world, so it is restored before the new one is built.
        AppInfo.SetFocused(true);
        new Runtime();
        return Started();
    }

    private void Focus(bool focused)
    {
        AppInfo.SetFocused(focused);
        // The manager answers a focus change only after `FocusDelay`; the extra tenth of a second
        // makes sure the hand-over or the return has finished.
        Run(GameNotificationsManager.FocusDelay + 0.1f);
    }

    [Fact]
    public void TheComeBackNotificationWaitsInTheQueueGoesToTheTimersOnFocusLossAndComesBackFromTheFileOnReturn()
    {
        var manager = Started();
        var entry = Assert.Single(manager.PendingNotifications!);
        Assert.Equal(("Game Notification", "Come back! Play again!"), (entry.Notification.Title, entry.Notification.Body));
        Assert.Equal(_now.AddHours(24), entry.DeliveryTime);
        Assert.True(entry.Reschedule);
        Assert.False(entry.Scheduled);
        Assert.NotNull(entry.Notification.Id);
        Assert.Empty(_desktop.Timers);
        // The key is made from the calendar day, and the 1 under it marks that day's come-back
        // notification as queued, which is what a second start on the same day goes by.
        Assert.Equal(1, Prefs.GetInt(GameNotificationsManager.DayKey(_now), 0));

        Focus(false);
        Assert.False(manager.inForeground);
        var timer = Assert.Single(_desktop.Timers);
        Assert.Equal((entry.Notification.Id!.Value, _now.AddHours(24), "Game Notification"), (timer.Key, timer.Value.at, timer.Value.title));
        Assert.True(entry.Scheduled);
        Assert.Equal(0, entry.Notification.BadgeNumber);
        Assert.True(File.Exists(SavedFile));

        _now = _now.AddHours(3);
        Focus(true);
        Assert.Empty(_desktop.Timers);
        Assert.Contains("cancel all", _desktop.Calls);
        var again = Assert.Single(manager.PendingNotifications!);
        // The delivery time itself does not move: 24 hours from 09:30, seen three hours later, is
        // 21 hours away. The id also survives the round trip through the file, while `Scheduled`
        // is back to false because the timer was cancelled.
        Assert.Equal((entry.Notification.Id, _now.AddHours(21), false, true),
            (again.Notification.Id, again.DeliveryTime, again.Scheduled, again.Reschedule));
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void ARestartTheSameDayQueuesNoSecondOneTheNextDayDoesAndPastEntriesAreDropped()
    {
        Started();
        Focus(false);

        var sameDay = Restarted();
        Assert.Single(sameDay.PendingNotifications!);
        Focus(false);

        // 09:30 plus 15 hours is 00:30 on 20 December. Fewer than 24 hours have passed, yet a new
        // entry is due because the calendar day counts, not the time elapsed.
        _now = _now.AddHours(15); // the next calendar day, the first one still ahead
        var nextDay = Restarted();
        Assert.Equal(new[] { new DateTime(2026, 12, 20, 9, 30, 0), _now.AddHours(24) },
            nextDay.PendingNotifications!.Select(p => p.DeliveryTime).ToArray());
        Focus(false);
        Assert.Equal(2, _desktop.Timers.Count);

        // It is now 12:30 on 20 December, so the entry for 09:30 is gone and the one for 00:30 on
        // the 21st remains. No third is added, since this day already had its own at 00:30.
        _now = _now.AddHours(12); // the first one's time has passed while the game was closed
        var later = Restarted();
        Assert.Equal(new[] { new DateTime(2026, 12, 21, 0, 30, 0) }, later.PendingNotifications!.Select(p => p.DeliveryTime).ToArray());
        // Starting also cancels the timers the closed game had left, so nothing is shown by the
        // desktop while the queue is back in the game's hands.
        Assert.Empty(_desktop.Timers);
    }

    [Fact]
    public void ClosingTheWindowHandsTheQueueOverAtOnceWithoutAFocusChange()
    {
        var manager = Started();
        AppInfo.NotifyQuitting();
        // No frame is run after the quit notice: the hand-over and the save must finish inside the
        // call, as no later frame can be relied on.
        Assert.Single(_desktop.Timers);
        Assert.True(File.Exists(SavedFile));
        Assert.True(manager.inForeground);
    }

    [Fact]
    public void AnEntryDueWithinTwoSecondsOfTheHandOverIsDroppedAndOneThatPassesWhileQueuedExpires()
    {
        var manager = Started();
        var expired = new List<PendingNotification>();
        manager.LocalNotificationExpired += expired.Add;
        var soon = manager.CreateNotification()!;
        // The wall clock stands still here, so "due within two seconds of the hand-over" is within two of now.
        manager.ScheduleNotification(soon, _now.AddSeconds(GameNotificationsManager.MinimumNotificationTime - 0.1));
        var passing = manager.CreateNotification()!;
        passing.Id = 5;
        manager.ScheduleNotification(passing, _now.AddMinutes(1));

        AppInfo.SetFocused(false);
        Run(GameNotificationsManager.FocusDelay + 0.1f);
        // Three were queued: the come-back one, `soon` and `passing`. Only `soon` falls away, and
        // it does so without being reported as expired.
        Assert.Equal(2, manager.PendingNotifications!.Count);
        Assert.DoesNotContain(manager.PendingNotifications, p => ReferenceEquals(p.Notification, soon));
        Assert.Contains(5, _desktop.Timers.Keys);

        // Back in the game only the come-back notification returns (the others were not to be rescheduled); one queued
        // now expires when its time passes while it waits.
        Focus(true);
        Assert.Single(manager.PendingNotifications!);
        var late = manager.CreateNotification()!;
        var five = manager.ScheduleNotification(late, _now.AddMinutes(1))!;
        // The first frame, with the clock unmoved, shows that waiting alone expires nothing; the
        // second comes after the clock has passed the entry's time by a minute.
        Frame();
        Assert.Empty(expired);
        _now = _now.AddMinutes(2);
        Frame();
        Assert.DoesNotContain(five, manager.PendingNotifications!);
        Assert.Same(five, Assert.Single(expired));
    }

    [Fact]
    public void ThreeQueuedEntriesReachTheDesktopLatestFirstAndTheQueueEndsInTimeOrderWithNoBadgeLeft()
    {
        var manager = Started();
        // Removes the come-back entry so that only the three below are queued, and clearing
        // `Calls` drops what the start and this cancel recorded.
        manager.CancelAllNotifications();
        _desktop.Calls.Clear();
        // Ids 1, 2 and 3 are due in 3, 1 and 2 hours, so time order is 2, 3, 1 and the hand-over,
        // latest first, is 1, 3, 2. The insertion order matches neither of the two results in
        // full, so sorting is really tested.
        foreach (var (id, hours) in new[] { (1, 3), (2, 1), (3, 2) })
        {
            var n = manager.CreateNotification()!;
            n.Id = id;
            manager.ScheduleNotification(n, _now.AddHours(hours));
        }
        Focus(false);
        Assert.Equal(new[] { 2, 3, 1 }, manager.PendingNotifications!.Select(p => p.Notification.Id!.Value).ToArray());
        Assert.All(manager.PendingNotifications!, p => Assert.Equal(0, p.Notification.BadgeNumber));
        Assert.Equal(new[] { "schedule 1", "schedule 3", "schedule 2" }, _desktop.Calls.Where(c => c.StartsWith("schedule", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADeliveryWhileTheGameHasTheFocusIsReportedAndOneWhileItHasNotIsNot()
    {
        // Without timers the running game has to show the notification itself, which is why
        // `Shown` fills here and stays empty when timers exist.
        _desktop.TimersPresent = false;
        var manager = Started();
        var delivered = new List<PendingNotification>();
        manager.LocalNotificationDelivered += delivered.Add;
        // In this mode an entry goes to the platform at once instead of waiting for the focus to
        // be lost, so `Scheduled` is true straight away.
        manager.mode = OperatingMode.NoQueue;
        var n = manager.CreateNotification()!;
        n.Title = "Your car is waiting";
        var entry = manager.ScheduleNotification(n, _now.AddMinutes(1))!;
        Assert.True(entry.Scheduled);

        _now = _now.AddMinutes(1);
        Frame();
        // The body was never set and reaches the desktop as empty text rather than null.
        Assert.Equal(("Your car is waiting", ""), Assert.Single(_desktop.Shown));
        Assert.Same(entry, Assert.Single(delivered));
        Assert.Contains("no user timers", Assert.Single(Warnings(), w => w.StartsWith("Notifications:", StringComparison.Ordinal)));

        var unseen = manager.CreateNotification()!;
        manager.ScheduleNotification(unseen, _now.AddMinutes(1));
        AppInfo.SetFocused(false);
        Frame();
        _now = _now.AddMinutes(1);
        Frame();
        Assert.Equal(2, _desktop.Shown.Count);
        // The second notification was shown all the same; only the event is held back while the
        // game lacks the focus.
        Assert.Single(delivered);
    }

    [Fact]
    public void WithoutANotificationServiceOrTimersTheGameRecordsWhatItWouldHaveDoneAndSaysSoOnce()
    {
        _desktop.ServicePresent = false;
        _desktop.TimersPresent = false;
        var manager = Started();
        Focus(false);
        Focus(true);
        Focus(false);
        Assert.Empty(_desktop.Shown);
        // Two losses of focus give two records, because the return between them puts the entry
        // back in the queue to be handed over again. The warning, in contrast, appears once.
        Assert.Equal(2, manager.Platform!.Recorded.Count);
        Assert.StartsWith("would show \"Game Notification\" at 2026-12-20 09:30:00", manager.Platform.Recorded[0]);
        Assert.Single(Warnings(), w => w.Contains("no notification service and no user timers", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePublicOperationsRefuseUseBeforeTheStartAndAMissingNotificationIsRefused()
    {
        var manager = new GameObject("Early").AddComponent<GameNotificationsManager>();
        // No frame has run yet, so the manager has not started and throws. One frame later the
        // same call returns null instead, and callers have to handle both outcomes.
        Assert.Equal("Must call Initialize() first.", Assert.Throws<InvalidOperationException>(() => manager.CreateNotification()).Message);
        Frame();
        Assert.Null(manager.CreateNotification()); // started, but the adapter comes a second later
        Assert.Throws<ArgumentNullException>(() => new PendingNotification(null!, _now, false));
        Run(2.5f);
        // With the adapter present, a null notification gives a null entry here, whereas the
        // `PendingNotification` constructor throws.
        Assert.Null(manager.ScheduleNotification(null, _now));
    }
}
