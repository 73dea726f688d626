using System.Globalization;
using Tandrel.Core;
using Velmora.Services;

namespace Velmora.Tests;

public class AnalyticsReadinessTests : TestWorld
{
    /// <summary>
    /// Counts raises of the ready event. xUnit builds a new instance for each test case, so it
    /// starts at zero.
    /// </summary>
    private int _readySignals;

    public AnalyticsReadinessTests()
    {
        // Must come before the clock is fixed below, since Install resets AnalyticsConstants.Now
        // to the real time.
        AnalyticsLog.Install(generalReady: false);
        EventsManager.onFirebaseInitialized += () => _readySignals++;
        AnalyticsConstants.Now = () => new DateTime(2026, 3, 10, 9, 30, 0, DateTimeKind.Local);
    }

    /// <summary>
    /// Read afresh on each use because Install replaces the service object; a kept reference would
    /// still point at the previous run's checks.
    /// </summary>
    private static AnalyticsLog.TrailGeneral General => AnalyticsLog.General;

    /// <summary>
    /// User properties come out as name=value and other records as Kind:Name, so an equals sign
    /// singles out the properties.
    /// </summary>
    private static string[] GeneralSent() =>
        AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Kind == "UserProperty" ? $"{r.Name}={r["value"]}" : $"{r.Kind}:{r.Name}").ToArray();

    private static string[] ExtrasSent() =>
        AnalyticsLog.RecordedFor(AnalyticsBackend.Second).Where(r => r.Kind == "Extras").Select(r => r.Payload!).ToArray();

    [Fact]
    public void APassedCheckSwitchesCollectionOnAndSendsTheFirstLaunchSignalAndInstallProperties()
    {
        FirebaseAnalyticsManager.Initialize();
        // Sent too early and absent from the list expected below: the event is dropped, not held
        // until the service is ready.
        Analytics.LogFirebase("Before_Ready", null);
        General.CompleteCheck(0, DependencyStatus.Available);
        Assert.False(FirebaseAnalyticsManager.initialized); // the result is handed over on the next frame
        Frame();

        Assert.True(FirebaseAnalyticsManager.initialized);
        // Collection is switched on before the first event is sent. Day 69 is 10 March in a year
        // without a leap day: 31 + 28 + 10.
        Assert.Equal(new[]
        {
            "Collection:on", "Event:Launch_first_time",
            "Install_Year=2026", "Install_Day=69", "DaysAfterInstall=0",
        }, GeneralSent());
        Assert.Equal(new[]
        {
            "{\"Install\":{\"Year\":\"2026\"}}", "{\"Install\":{\"Day\":\"69\"}}", "{\"Install\":{\"DayNumber\":\"0\"}}",
        }, ExtrasSent());
        Assert.Equal(1, Prefs.GetInt(FirebaseAnalyticsManager.FirstOpenKey));
        Assert.Equal(1, _readySignals);

        Analytics.LogFirebase("After_Ready", null);
        Assert.Equal("Event:After_Ready", GeneralSent()[^1]);
    }

    [Fact]
    public void TheFirstLaunchEventGoesOutOnceAcrossRuns()
    {
        FirebaseAnalyticsManager.Initialize();
        General.CompleteCheck(0, DependencyStatus.Available);
        Frame();

        AnalyticsLog.Install(generalReady: false); // the next run, same preference store
        FirebaseAnalyticsManager.Initialize();
        AnalyticsLog.General.CompleteCheck(0, DependencyStatus.Available);
        Frame();

        // The preference written by the first run holds the event back, while collection is
        // switched on again in the new run.
        Assert.DoesNotContain("Event:Launch_first_time", GeneralSent());
        Assert.Contains("Collection:on", GeneralSent());
    }

    /// <summary>
    /// Two entries are status names for Enum.Parse; "faulted" selects the path where the check's
    /// task ends in an exception.
    /// </summary>
    public static TheoryData<string> Failures => new() { "UnavailableUpdateRequired", "UnavailableOther", "faulted" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedCheckIsNotReadinessAndALaterCheckCanStillPass(string failure)
    {
        FirebaseAnalyticsManager.Initialize();
        if (failure == "faulted") General.FailCheck(0, new InvalidOperationException("no service"));
        else General.CompleteCheck(0, Enum.Parse<DependencyStatus>(failure));
        Frame();

        Assert.False(FirebaseAnalyticsManager.initialized);
        Assert.NotEqual(DependencyStatus.Available, FirebaseAnalyticsManager.Status);
        Analytics.LogFirebase("Dropped", null);
        Assert.Empty(GeneralSent());                // no collection, no first launch, no properties
        Assert.Empty(ExtrasSent());
        Assert.Equal(0, Prefs.GetInt(FirebaseAnalyticsManager.FirstOpenKey)); // still owed
        Assert.Equal(0, _readySignals);
        // Two wordings are accepted because a bad status and a faulted task may be reported
        // differently.
        Assert.Contains(Errors(), e => e.Contains("unavailable", StringComparison.OrdinalIgnoreCase) || e.Contains("did not complete"));

        // A failure leaves the manager open to another try. This call starts the check with index
        // 1, and the first launch event can still go out because its preference was not written.
        FirebaseAnalyticsManager.Initialize();
        Assert.Equal(2, General.ChecksStarted);
        General.CompleteCheck(1, DependencyStatus.Available);
        Frame();
        Assert.True(FirebaseAnalyticsManager.initialized);
        Assert.Contains("Event:Launch_first_time", GeneralSent());
    }

    [Fact]
    public void ASecondRegistrationBeforeCompletionStartsItsOwnCheckAndIsAnsweredByTheFirst()
    {
        var seen = new List<string>();
        FirebaseAnalyticsManager.Initialize(s => seen.Add("a:" + s));
        FirebaseAnalyticsManager.Initialize(s => seen.Add("b:" + s));
        Assert.Equal(2, General.ChecksStarted);

        // One completed check answers both waiting callbacks, in the order they registered.
        General.CompleteCheck(0, DependencyStatus.Available);
        Frame();
        Assert.Equal(new[] { "a:Available", "b:Available" }, seen);

        General.CompleteCheck(1, DependencyStatus.Available);
        Frame();
        Assert.Equal(2, seen.Count); // the second completion finds nobody waiting

        // No frame is stepped here: after readiness the callback runs inside Initialize itself,
        // and no third check starts.
        FirebaseAnalyticsManager.Initialize(s => seen.Add("late:" + s)); // once ready: answered at once
        Assert.Equal("late:Available", seen[^1]);
        Assert.Equal(2, General.ChecksStarted);
    }

    [Fact]
    public void CallbacksRunUnderTheLockThatARegistrationInsideOneTakesAgainAndOneFailingCallbackStopsNoOther()
    {
        var seen = new List<string>();
        var done = new ManualResetEventSlim();
        FirebaseAnalyticsManager.Initialize(_ =>
        {
            seen.Add("first");
            // Re-entered on the same thread: answered at once, inside this callback.
            FirebaseAnalyticsManager.Initialize(_ => seen.Add("nested"));
            // Another thread has to wait for the lock until every callback has run.
            new Thread(() => { FirebaseAnalyticsManager.Initialize(_ => seen.Add("other thread")); done.Set(); }).Start();
            // The wait has to time out. If the callbacks ran outside the lock, the other thread
            // could register and be answered within these 50 ms.
            Assert.False(done.Wait(50));
        });
        // The exception is logged as an error and the callback registered after it still runs.
        FirebaseAnalyticsManager.Initialize(_ => throw new InvalidOperationException("broken listener"));
        FirebaseAnalyticsManager.Initialize(_ => seen.Add("last"));

        General.CompleteCheck(0, DependencyStatus.Available);
        Frame();
        // The other thread gets the lock once the callbacks are through. Waiting for it also makes
        // sure its entry is in the list before the comparison.
        Assert.True(done.Wait(5000));

        Assert.Equal(new[] { "first", "nested", "last", "other thread" }, seen);
        Assert.Single(Errors(), e => e.Contains("broken listener"));
    }

    // ---------------------------------------------------------------- install data

    [Fact]
    public void WithNothingStoredTheInstallDataIsTodayAndEveryReadOfTheDateIsItsOwnTime()
    {
        var clock = new DateTime(2026, 12, 31, 23, 0, 0);
        // Each read moves the clock on by one second, so two reads of the date can't agree unless
        // a value was stored. The few reads here stay well short of midnight, which keeps the day
        // at 365.
        AnalyticsConstants.Now = () => clock = clock.AddSeconds(1);

        Assert.Equal(2026, AnalyticsConstants.installedYear);
        Assert.Equal(365, AnalyticsConstants.installedDay);
        Assert.Equal(0, AnalyticsConstants.totalDays);
        Assert.NotEqual(AnalyticsConstants.firstInstallDate, AnalyticsConstants.firstInstallDate);
        // Reading the install data must not record it.
        Assert.False(Prefs.HasKey(AnalyticsConstants.FirstInstallDateKey));
    }

    [Fact]
    public void TheFirstRunRecordsTheInstallAndLaterRunsReportTheDaysSinceIt()
    {
        var now = new DateTime(2025, 2, 1, 18, 45, 0, DateTimeKind.Local);
        AnalyticsConstants.Now = () => now;
        Analytics.Initialize();
        // 1 February is day 32 of the year: 31 + 1.
        Assert.Equal((2025, 32), (Prefs.GetInt(AnalyticsConstants.InstalledYearKey), Prefs.GetInt(AnalyticsConstants.InstalledDayKey)));
        var stored = Prefs.GetString(AnalyticsConstants.FirstInstallDateKey);

        // The clock lambda captures this variable, so changing it moves the time. 400.9 days count
        // as 400 whole days.
        now = now.AddDays(400.9); // a later run
        AnalyticsLog.Install(generalReady: false);
        AnalyticsConstants.Now = () => now;
        Analytics.Initialize();
        // The second run finds a stored date and leaves it as it was.
        Assert.Equal(stored, Prefs.GetString(AnalyticsConstants.FirstInstallDateKey));
        AnalyticsLog.General.CompleteCheck(0, DependencyStatus.Available);
        Frame();

        Assert.Equal(400, AnalyticsConstants.totalDays);
        Assert.Equal(new[] { "Install_Year=2025", "Install_Day=32", "DaysAfterInstall=400" },
            GeneralSent().Where(s => s.Contains('=')));
        Assert.Contains("{\"Install\":{\"DayNumber\":\"400\"}}", ExtrasSent());
    }

    /// <summary>
    /// The negative row has the clock standing before the install date; rounding down would give -2
    /// there instead of -1.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0)]
    [InlineData(1.99, 1)]
    [InlineData(-1.5, -1)] // truncated toward zero
    public void DaysSinceInstallAreWholeDaysTruncatedTowardZero(double daysAgo, int expected)
    {
        var install = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        // The round-trip format keeps the offset of a local time, so the text reads back as the
        // same moment.
        AnalyticsConstants.firstInstallDate = install.ToString("o", CultureInfo.InvariantCulture);
        AnalyticsConstants.Now = () => install.AddDays(daysAgo);
        Analytics.CalculateInstallDays();
        Assert.Equal(expected, AnalyticsConstants.totalDays);
    }

    [Fact]
    public void TheRecordedDateReadsBackUnderAnotherCultureAndADeviceCultureTextStillReads()
    {
        var install = new DateTime(2026, 1, 5, 8, 0, 0, DateTimeKind.Local);
        AnalyticsConstants.Now = () => install;
        AnalyticsConstants.RecordInstall();
        TestCultures.With(TestCultures.CommaDayFirst(), () =>
        {
            AnalyticsConstants.Now = () => install.AddDays(10);
            Analytics.CalculateInstallDays();
            Assert.Equal(10, AnalyticsConstants.totalDays);

            // A date the device wrote in its own culture (day first: 02.01.2026, not 1 February).
            AnalyticsConstants.firstInstallDate = install.AddDays(-3).ToString(CultureInfo.CurrentCulture);
            Assert.StartsWith("02.01.2026", AnalyticsConstants.firstInstallDate);
            Analytics.CalculateInstallDays();
            // The clock stands at install plus 10 days and the stored date is 3 days before
            // install, which makes 13. Read month first, the date would lie 17 days ahead of the
            // clock.
            Assert.Equal(13, AnalyticsConstants.totalDays);
        });
    }

    [Fact]
    public void AStoredDateThatDoesNotReadIsLoggedAndLeavesTheDaysAlone()
    {
        // A starting value other than zero, so that a reset to zero would show as a failure.
        AnalyticsConstants.totalDays = 7;
        AnalyticsConstants.firstInstallDate = "not a date";
        Analytics.CalculateInstallDays();
        Assert.Equal(7, AnalyticsConstants.totalDays);
        Assert.Contains(Warnings(), w => w.Contains("first install date"));
    }
}
