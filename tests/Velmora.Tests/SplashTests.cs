namespace Velmora.Tests;

/// <summary>The start-up scene's splash on the game clock: quality level, loading bar, cycling text, and the home
/// scene loaded at 3 s with its activation held back until 4 s (first time) or 5 s (returning player).</summary>
public sealed class SplashTests : TestWorld
{
    private readonly MarkerScenes _scenes;

    public SplashTests()
    {
        _scenes = MarkerScenes.Install();
        SceneManager.LoadScene(0);
    }

    private static Splash MakeSplash(out Text text, out Image bar)
    {
        var go = new GameObject("Splash");
        go.SetActive(false);
        var splash = go.AddComponent<Splash>();
        text = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        bar = new GameObject("Bar", typeof(RectTransform)).AddComponent<Image>();
        bar.fillAmount = 0f;
        splash.loadingText = text;
        splash.fillBar = bar;
        go.SetActive(true);
        return splash;
    }

    /// <summary>Runs frames until the game clock reaches <paramref name="gameTime"/>.</summary>
    private void RunUntilGameTime(float gameTime)
    {
        while (Time.time + 1e-4f < gameTime) Frame();
    }

    /// <summary>Each wait resumes on the first frame past its end, so a chain of waits may run a few frames long.</summary>
    private const float Slack = 4f * Dt;

    private int ActiveScene => SceneManager.GetActiveScene().buildIndex;

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 0.5f)]
    public void TheHomeSceneLoadsAtThreeSecondsAndTakesOverOneOrTwoSecondsLater(bool accepted, float timeScale)
    {
        ServiceManager.PrivacyPolicyStatus = accepted;
        Time.timeScale = timeScale;
        var splash = MakeSplash(out _, out var bar);
        var duration = accepted ? Splash.ReturningBarDuration : Splash.FirstTimeBarDuration;
        var takeover = accepted ? 5f : 4f;

        RunUntilGameTime(0.98f);
        Assert.Equal(0f, bar.fillAmount);
        RunUntilGameTime(2.5f);
        Assert.Equal(1.5f / duration, bar.fillAmount, 0.02f);

        RunUntilGameTime(2.98f);
        Assert.Null(splash.SceneLoad);
        RunUntilGameTime(3f + Slack);
        var load = splash.SceneLoad;
        Assert.NotNull(load);
        Assert.False(load!.allowSceneActivation);
        Thread.Sleep(50); // the preparation runs off the main thread; give it time to finish

        float? fillAtTakeover = null;
        _scenes.OnBuild = _ => fillAtTakeover = bar.fillAmount;
        RunUntilGameTime(takeover - 0.02f);
        Assert.Equal(0, ActiveScene);
        Assert.Equal(0.9f, load.progress);

        RunUntilGameTime(takeover + Slack);
        Assert.Equal(1, ActiveScene);
        // A first-time player sees the bar full when the home scene takes over; a returning player about four ninths.
        Assert.InRange(fillAtTakeover!.Value, accepted ? 0.43f : 0.99f, accepted ? 0.46f : 1f);
        Assert.True(load.isDone);
        Assert.Equal(new[] { 0, 1 }, _scenes.Built);
        Assert.False(splash, "the splash ends with its scene");
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void NothingMovesWhileTheGameClockStands()
    {
        Time.timeScale = 0f;
        var splash = MakeSplash(out var text, out var bar);
        Run(6f);
        Assert.Equal((0f, "", null), (bar.fillAmount, text.text, splash.SceneLoad));
    }

    [Fact]
    public void TheTextCyclesEveryHalfSecondAndStartsOverAfterThreeDots()
    {
        ServiceManager.PrivacyPolicyStatus = true;
        MakeSplash(out var text, out _);
        var changes = new List<(float at, string text)>();
        var last = text.text;
        while (Time.time < 3.9f)
        {
            Frame();
            if (text.text == last) continue;
            last = text.text;
            changes.Add((Time.time, last));
        }

        Assert.Equal(
            new[] { "LOADING .", "LOADING . .", "LOADING . . .", "LOADING .", "LOADING . .", "LOADING . . ." },
            changes.Select(c => c.text).ToArray());
        // Each wait resumes on the first frame past its end, so a step may run one frame long.
        Assert.Equal(1f, changes[0].at, 2.5f * Dt);
        for (var i = 1; i < changes.Count; i++) Assert.Equal(Splash.TextStep, changes[i].at - changes[i - 1].at, 1.5f * Dt);
    }

    [Theory]
    [InlineData(2048, 0)]
    [InlineData(3072, 0)]
    [InlineData(3073, 1)]
    [InlineData(5120, 1)]
    [InlineData(5121, 2)]
    [InlineData(16384, 2)]
    public void OneSecondInTheQualityLevelFollowsTheDevicesMemory(int memoryMb, int level)
    {
        DeviceInfo.OverrideSystemMemory(memoryMb);
        var other = level == 2 ? 0 : 2;
        QualitySettings.SetQualityLevel(other);
        MakeSplash(out _, out _);

        RunUntilGameTime(0.98f);
        Assert.Equal(other, QualitySettings.GetQualityLevel());
        RunUntilGameTime(1f + Slack);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void AHomeSceneThatLoadsSlowerThanTheWaitTakesOverWhenItsLoadFinishes()
    {
        ServiceManager.PrivacyPolicyStatus = true;
        _scenes.Hold();
        MakeSplash(out _, out _);
        RunUntilGameTime(7f);
        Assert.Equal(0, ActiveScene);

        _scenes.Release();
        Assert.True(FrameUntil(() => ActiveScene == 1));
        WholeLines.Empty(Errors());
    }
}
