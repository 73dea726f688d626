using Velmora.Services;

namespace Velmora.Tests;

public class AnalyticsFacadeTests : TestWorld
{
    /// <summary>
    /// For the second service the Name slot holds the JSON payload, so comparing these strings
    /// checks the payload as well.
    /// </summary>
    private static string[] Sent() => AnalyticsLog.Recorded.Select(r => r.ToString()).ToArray();

    [Theory]
    [InlineData(false, "GameData")]
    [InlineData(true, "Extras")]
    public void AnEventGoesToTheGeneralThenTheSecondThenTheGameService(bool extra, string secondKind)
    {
        if (extra) Analytics.LogExtraEvent("UI_SelectionScreen_Close");
        else Analytics.LogEvent("UI_SelectionScreen_Close");

        // Only the second service gets the name split at its underscores: the last part becomes
        // the value and the earlier parts nest as keys. The other two receive it unchanged.
        Assert.Equal(new[]
        {
            "General:Event:UI_SelectionScreen_Close",
            $"Second:{secondKind}:{{\"UI\":{{\"SelectionScreen\":\"Close\"}}}}",
            "Game:Design:UI_SelectionScreen_Close",
        }, Sent());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NoNameSendsNothingAnywhere(string? name)
    {
        Analytics.LogEvent(name);
        Analytics.LogExtraEvent(name);
        Analytics.LogFirebase(name, null);
        Analytics.LogAppMetrica(name);
        Analytics.LogGAStart(name);
        Analytics.LogGAComplete(name);
        Analytics.LogAmplitude(name);
        // The list spans the services, so this one check covers all seven calls above.
        Assert.Empty(AnalyticsLog.Recorded);
    }

    /// <summary>
    /// The suffix is cut as plain text wherever it occurs: L2_Paint_Complete loses "_Comp" and
    /// keeps "lete". The last row shows that a completion leaves "_Start" in place.
    /// </summary>
    [Theory]
    [InlineData("L1_Wash_Mud1_Start", true, "Start:L1_Wash_Mud1")]
    [InlineData("L1_Start_Wash_Start", true, "Start:L1_Wash")] // every occurrence goes
    [InlineData("Start", true, "Start:Start")]                 // no underscore: nothing to remove
    [InlineData("L1_Wash_Mud1_Comp", false, "Complete:L1_Wash_Mud1")]
    [InlineData("L2_Paint_Complete", false, "Complete:L2_Paintlete")]
    [InlineData("L1_Wash_Mud1_Start", false, "Complete:L1_Wash_Mud1_Start")]
    public void ProgressionNamesLoseEveryStartOrCompSuffix(string name, bool start, string expected)
    {
        if (start) Analytics.LogGAStart(name);
        else Analytics.LogGAComplete(name);
        var sent = Assert.Single(AnalyticsLog.Recorded);
        Assert.Equal(expected, $"{sent.Kind}:{sent.Name}");
    }

    [Fact]
    public void BeforeTheGeneralServiceIsReadyItsEventsAreDroppedWhileTheOthersGetThem()
    {
        AnalyticsLog.Install(generalReady: false);
        Analytics.LogEvent("Early_Event");
        Analytics.LogFirebase("Early_Param", [new AnalyticsParameter("a", "b")]);
        Assert.Equal(new[] { "Second:GameData:{\"Early\":\"Event\"}", "Game:Design:Early_Event" }, Sent());
    }

    [Fact]
    public void TheDeviceFactsGoOutFiveSecondsAfterStartUpEvenWhileTheGameIsPaused()
    {
        AnalyticsLog.Install(generalReady: false);
        // With the scale at zero, a delay counted in scaled time would never elapse.
        Time.timeScale = 0f;
        Analytics.Initialize();
        Assert.True(ServiceRegistry.GameAnalytics.IsInitialized);
        Assert.Equal(1, AnalyticsLog.General.ChecksStarted);

        // 4.9 and then 0.2 seconds bracket the five-second mark from both sides.
        Run(4.9f);
        Assert.Empty(AnalyticsLog.RecordedFor(AnalyticsBackend.Second));
        Run(0.2f);

        Assert.Equal(new[]
        {
            $"{{\"DeviceInfo\":{{\"ProcessorCount\":\"{Environment.ProcessorCount}\"}}}}",
            "{\"DeviceInfo\":{\"SystemMemory\":\"8192\"}}",
            "{\"DeviceInfo\":{\"GraphicsMemory\":\"0\"}}",
        }, AnalyticsLog.RecordedFor(AnalyticsBackend.Second).Select(r => r.Payload));
        Assert.All(AnalyticsLog.RecordedFor(AnalyticsBackend.Second), r => Assert.Equal("Extras", r.Kind));
        Time.timeScale = 1f;
    }

    [Fact]
    public void TheFrameTheDeviceFactsGoOutInAllocatesNothingOnTheFrameThread()
    {
        AnalyticsLog.Install(generalReady: false);
        Analytics.Initialize();
        // Stops half a second short, so the one-second window measured below contains the send.
        Run(Analytics.DeviceInfoDelay - 0.5f);
        Assert.Empty(AnalyticsLog.RecordedFor(AnalyticsBackend.Second));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(1f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, AnalyticsLog.RecordedFor(AnalyticsBackend.Second).Count(r => r.Payload?.Contains("DeviceInfo") == true));
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void EnablingTheComponentActivatesTheServicesObjects()
    {
        var a = new GameObject("General SDK");
        var b = new GameObject("Second SDK");
        a.SetActive(false);
        b.SetActive(false);
        var host = new GameObject("Analytics");
        // The host stays inactive until the private array is filled, so enabling happens with the
        // objects in place. The null between them must not keep the second object from being
        // activated.
        host.SetActive(false);
        var analytics = host.AddComponent<Analytics>();
        typeof(Analytics).GetField("_androidObjects", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(analytics, new[] { a, null!, b });
        host.SetActive(true);
        Assert.True(a.activeSelf && b.activeSelf);
    }
}
