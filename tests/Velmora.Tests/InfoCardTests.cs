/*
 * Checks the info card task from its pop-in through its tap to the hand-over, with simulated time
 * moved on by Run. Most tests call MakeCardStage, which loads a two-task stage and so starts the
 * card at once; they then call the card's methods directly instead of sending taps. A move to the
 * second task shows as taskId going from 0 to 1. Listeners and flags that must affect the start
 * have to be in place before the stage loads, so one test builds its stage by hand.
 */
namespace Velmora.Tests;

public class InfoCardTests : TestWorld
{
    private Stage _stage = null!;
    private BasicTask _card = null!;
    private Task _next = null!;

    /// <summary>A stage whose first task is a card with a 1 × 1 box collider, then a plain task.</summary>
    private void MakeCardStage(bool stopPopping = false, string startName = "L2_Intro_Show", bool dataLens = false)
    {
        // The order matters here: LoadStage at the end starts the card, so the collider, zero
        // scale and flags must be set before it.
        _stage = MakeStage();
        _card = AddTask<BasicTask>(_stage, "Info Card");
        _card.gameObject.AddComponent<BoxCollider2D>();
        _card.transform.localScale = Vector3.Zero;
        _card.stopPoppingAnimation = stopPopping;
        _card.startedEventString = startName;
        _card.isOverrideDataLens = dataLens;
        _next = AddTask<TapProbe>(_stage, "Next");
        _stage.LoadStage(MakeLevel("Sedan", new[] { "S" }));
    }

    [Fact]
    public void TapsDuringThePopInDoNothingTheFirstTapAfterItClosesTheCardAndASecondTapIsIgnored()
    {
        MakeCardStage();
        // Half the pop-in has passed, so this Close must be ignored. The next Run brings the total
        // to 1.5 durations, safely past the end.
        Run(Extensions.PopInDuration * 0.5f);
        _card.Close();
        Assert.False(_card.IsCompleted || _stage.taskId > 0);
        Assert.False(_card.isClickable);

        Run(Extensions.PopInDuration);
        Assert.True(_card.isClickable);
        Assert.True(_card.GetComponent<BoxCollider2D>()!.enabled);
        // The listener is added after the ignored tap, so the count covers only the two later
        // calls.
        var closed = 0;
        _card.onStageCompleted.AddListener(() => closed++);
        _card.Close();
        _card.Close();
        Assert.Equal(1, closed); // at once, before the pop-out ends
        Assert.Equal(0, _stage.taskId);

        // The hand-over waits for the pop-out: the completion event has already fired while taskId
        // was still 0.
        Run(Extensions.PopOutDuration + 0.05f);
        Assert.Equal(1, _stage.taskId);
        Assert.Equal(Vector3.Zero, _card.transform.localScale);
        Assert.Same(_next, _stage.CurrentTask);
    }

    [Fact]
    public void ACardThatStopsPoppingStaysAfterTheTapAndHandsOverOnlyThroughItsWiring()
    {
        MakeCardStage(stopPopping: true);
        Run(Extensions.PopInDuration + 0.05f);
        Assert.Null(_card.GetComponent<MoveUpDownLoop>());

        // A full second with no change of task or scale shows that no timer hands this card over.
        _card.Close();
        Run(1f);
        Assert.Equal(0, _stage.taskId);
        Assert.Equal(Vector3.One, _card.transform.localScale);

        // The first card is already closed, so a fresh stage is needed. With LoadNextTask wired to
        // the completion event, taskId changes inside Close, with no frame run.
        MakeCardStage(stopPopping: true);
        _card.onStageCompleted.AddListener(_stage.LoadNextTask);
        Run(Extensions.PopInDuration + 0.05f);
        _card.Close();
        Assert.Equal(1, _stage.taskId);
    }

    [Fact]
    public void TheTapAreaGrowsTwentyfoldEachWayOnEveryStart()
    {
        MakeCardStage();
        var box = _card.GetComponent<BoxCollider2D>()!;
        Assert.False(box.enabled); // no tap reaches a card that has not popped in
        Run(Extensions.PopInDuration + 0.05f);
        // Each start multiplies the collider's current size: 1 becomes the growth factor, and a
        // second start makes it the factor squared.
        Assert.Equal(new Vector2(BasicTask.TapAreaGrowth), box.size);

        _card.StartTask(_stage);
        Run(Extensions.PopInDuration + 0.05f);
        Assert.Equal(new Vector2(BasicTask.TapAreaGrowth * BasicTask.TapAreaGrowth), box.size);
    }

    [Fact]
    public void TheCardPopsToItsScaleBobsAndRaisesItsStartEventsAtOnceAndHalfASecondLater()
    {
        // MakeCardStage would start the card before these listeners existed, so the stage is built
        // here and started with LoadNextTask.
        _stage = MakeStage();
        _card = AddTask<BasicTask>(_stage, "Info Card");
        _card.scaleAdjustment = 0.8f;
        var started = 0;
        var delayed = 0;
        _card.onStart.AddListener(() => started++);
        _card.onStartDelayed.AddListener(() => delayed++);
        _stage.LoadNextTask();
        Assert.Equal(1, started);
        Assert.Equal(0, delayed);
        var y = _card.transform.position.Y;

        Run(BasicTask.StartDelayedAfter + 0.05f);
        Assert.Equal(1, delayed);
        Assert.Equal(0.8f, _card.transform.localScale.X, 3);
        Assert.NotNull(_card.GetComponent<MoveUpDownLoop>());
        // Half of a half period lands midway through the first upward swing, where the card must
        // be above its starting height.
        Run(MoveUpDownLoop.HalfPeriod * 0.5f);
        Assert.True(_card.transform.position.Y > y);
    }

    [Theory]
    [InlineData(false, "L2_Intro_Show", false)]
    [InlineData(false, "L2_Intro_Tap", true)] // no "Start" or "Show": still sent
    [InlineData(true, "L2_Intro_Show", true)]
    public void TheCardsOwnShowNameIsSilentUnlessTheCardAsksForItsData(bool dataLens, string name, bool sent)
    {
        // The start event is sent while the stage loads, so the log can be read straight away.
        MakeCardStage(startName: name, dataLens: dataLens);
        Assert.Equal(sent, Events().Contains(name));
    }

    [Fact]
    public void TheSecondVehiclesCleanListMarkerIsSetOnceAndSaved()
    {
        MakeCardStage();
        Assert.Equal(0, Prefs.GetInt(BasicTask.Level2CleanListKey, 0));
        // Two calls must leave 1, not 2: the marker is set, not counted up.
        _card.Level2CleanList();
        _card.Level2CleanList();
        Assert.Equal(1, Prefs.GetInt(BasicTask.Level2CleanListKey, 0));
    }

    [Fact]
    public void TheSceneChangeFadeGoesBlackAndClearsAgainThenHidesTheFadeImage()
    {
        var ui = MakeUI();
        MakeCardStage();
        _card.TaskChangeAnimation();
        // At 0.9 of the first half the image is nearly opaque. Another 1.2 halves makes 2.1 in
        // total, just past the end of the fade back, when the image must be hidden.
        Run(BasicTask.SceneFadeHalf * 0.9f);
        Assert.True(ui.fadeImage!.gameObject.activeSelf);
        Assert.True(ui.fadeImage.color.a > 0.8f);
        Run(BasicTask.SceneFadeHalf * 1.2f);
        Assert.False(ui.fadeImage.gameObject.activeSelf);
    }
}
