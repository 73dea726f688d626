namespace Velmora.Tests;

/// <summary>
/// The coupe's dent puller over a small panel: three dent points a unit apart on a panel piece, their marks, a hold
/// indicator, a pull sound and a shake, and the step that plays it followed by a counting task.
/// </summary>
public class DentPullerTests : WorkshopWorld
{
    private static readonly Vector3[] DentPoints = { new(-1f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f) };
    private static readonly Vector3 PanelRest = new(0.5f, -0.5f, 0f);
    /// <summary>From its arrival on a dent to the next one's: the shake, the rise, the report and the move.</summary>
    private const float DentToDent = DentPuller.RiseDelay + DentPuller.RiseLeg + DentPuller.ReportDelay
        + DentPuller.HoverLeg + DentPuller.SettleLeg + 0.1f;

    private readonly Camera _cam;
    private readonly Stage _stage;
    private readonly DentSunctionStep _step;
    private readonly CountingTask _next;
    private readonly DentPuller _puller;
    private readonly GameObject _panel;
    private readonly GameObject _indicator;
    private int _completions;
    private int _stepEnded;

    public DentPullerTests()
    {
        MakeHub();
        MakeUI();
        _cam = MakeCamera();
        _stage = MakeStage("L07_S3_Repair", _cam);
        _stage._sparkles = new GameObject("Sparkles");
        _stage._sparkles.SetActive(false);
        _step = AddTask<DentSunctionStep>(_stage, "DentStep");
        _step.interstitialEventPrefix = "Int_L7_Repair";
        _next = AddTask<CountingTask>(_stage, "Next");
        _panel = MakePart("Panel", PanelRest);
        _indicator = new GameObject("Hold");
        _indicator.SetActive(false);

        var tool = new GameObject("Puller");
        tool.SetActive(false);
        tool.transform.position = new Vector3(0f, -3f, 0f);
        var box = tool.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.6f, 0.6f);
        _puller = tool.AddComponent<DentPuller>();
        _puller.movableObject = _panel;
        _puller.pullerPositions = DentPoints.Select((p, i) => MakePoint("Dent" + i, p)).ToArray();
        _puller.dentSprites = DentPoints.Select((p, i) => MakePart("DentMark" + i, p).GetComponent<SpriteRenderer>()!).ToArray();
        _puller.UICanvas = _indicator;
        _puller.audioSource = SoundLog.Source("Pull", SoundLog.Clip("dent_pull"));
        _puller.completeAction.AddListener(() => _completions++);
        _puller.completeAction.AddListener(_step.TaskCompleted);
        _step.onStageCompleted.AddListener(() => _stepEnded++);
        _stage.LoadNextTask();
        tool.SetActive(true);
    }

    private Vector2 Screen(Vector3 world)
    {
        var p = _cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Waits until the puller sits on dent <paramref name="k"/> and takes presses.</summary>
    private void WaitOnDent(int k)
    {
        Assert.True(FrameUntil(() => _puller.inputEnaled, 240), $"the puller never settled on dent {k + 1}");
        Assert.Equal(k, _puller.posCount);
        Assert.True(Vector3.Distance(DentPoints[k], _puller.transform.position) < 1e-3f);
    }

    private void HoldOn(int k, float seconds)
    {
        Press(Screen(DentPoints[k]));
        Run(seconds);
    }

    private void PullDent(int k)
    {
        WaitOnDent(k);
        HoldOn(k, DentPuller.HoldSeconds + 0.05f);
        Release();
    }


    [Fact]
    public void ThePullerFliesInFromTheLeftAndTakesNoPressUntilItHasSettledOnTheFirstDent()
    {
        Frame();
        Assert.False(_puller.inputEnaled);
        Assert.True(_puller.transform.position.X < -10f);
        HoldOn(0, 0.3f); // too early: the puller is still on its way
        Assert.False(_indicator.activeSelf);
        Release();
        WaitOnDent(0);
        Assert.Equal(PanelRest, _puller.originalPosition);
        Assert.Equal(PanelRest + new Vector3(-DentPuller.TugShift, 0f, 0f), _puller.movedPosition);
    }

    [Fact]
    public void AReleaseBeforeTheSecondIsUpPullsNothingAndThePanelSpringsBack()
    {
        WaitOnDent(0);
        HoldOn(0, 0.9f);
        Assert.True(_indicator.activeSelf);
        Assert.True(_panel.transform.localPosition.X < PanelRest.X - 0.05f); // tugged aside while held
        Release();
        Run(1f);
        Assert.False(_indicator.activeSelf);
        Assert.True(Vector3.Distance(PanelRest, _panel.transform.localPosition) < 1e-3f);
        Assert.Equal(0, _puller.posCount);
        Assert.Equal(1f, Alpha(_puller.dentSprites[0].gameObject));
        Assert.Empty(PlayTimes("dent_pull"));
        Assert.True(_puller.inputEnaled); // the same dent takes the next press
    }

    [Fact]
    public void AHeldSecondPullsTheDentEvenWithTheFingerStillDownAndTheNextDentWantsANewPress()
    {
        WaitOnDent(0);
        HoldOn(0, DentPuller.HoldSeconds + 0.05f);
        Assert.Equal(1, _puller.posCount);
        Assert.Single(PlayTimes("dent_pull"));
        Assert.Contains(Haptics.Recorded, h => h.preset == HapticPreset.MediumImpact);
        Run(DentToDent); // the finger stays down all along
        Assert.True(_puller.inputEnaled);
        Assert.Equal(1, _puller.posCount);
        Run(DentPuller.HoldSeconds + 0.2f);
        Assert.Equal(1, _puller.posCount); // the old press does not pull the second dent
        Release();
        HoldOn(1, DentPuller.HoldSeconds + 0.05f);
        Assert.Equal(2, _puller.posCount);
    }

    [Fact]
    public void ThreeDentsMoveTheBarByThirdsLogTheirNamesInOrderAndHandOverOnce()
    {
        var seen = new List<float>();
        WaitOnDent(0);
        UIManager.Instance!._progressBar!.isProgressAlligned = true; // the bar has slid in
        for (var k = 0; k < DentPuller.Dents; k++)
        {
            PullDent(k);
            Assert.True(FrameUntil(() => Events().Contains($"L7_Repair_DentRemoval_Dent{k + 1}Removed"), 120));
            Run(ProgressBar.FillDuration + 0.05f);
            seen.Add(UIManager.Instance!._progressBar!.GetProgress());
            Assert.Equal(0f, Alpha(_puller.dentSprites[k].gameObject));
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal(1f / 3, seen[0], 3);
        Assert.Equal(2f / 3, seen[1], 3);
        Assert.Equal(1f, seen[2], 3);
        Assert.Equal(new[] { "L7_Repair_DentRemoval_Dent1Removed", "L7_Repair_DentRemoval_Dent2Removed", "L7_Repair_DentRemoval_Dent3Removed" },
            Events().Where(e => e.StartsWith("L7_Repair_DentRemoval_", StringComparison.Ordinal)).ToArray());
        Assert.Equal(1, _completions);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.Equal(0, _next.Starts);
        Run(DentSunctionStep.HandOverDelay + 0.1f);
        Assert.Equal(1, _stepEnded);
        Assert.Equal(1, _next.Starts);
        Run(DentPuller.LeaveLeg);
        Assert.True(_puller.transform.position.X > DentPoints[2].X + DentPuller.EntryShift - 0.01f);

        HoldOn(2, DentPuller.HoldSeconds + 0.5f); // nothing is left to pull
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void APopupOpenedUnderAHeldFingerLetsTheFrameSeeTheReleaseSoThePullIsCalledOff()
    {
        WaitOnDent(0);
        HoldOn(0, 0.5f);
        UIManager.Instance!.isPanelOpened = true;
        Release();
        Assert.False(_puller.isTouching);
        Run(0.7f);
        Assert.Equal(0, _puller.posCount);
        Assert.Empty(PlayTimes("dent_pull"));
        UIManager.Instance.isPanelOpened = false;
    }

    [Fact]
    public void WithoutAPanelPieceThePullerSaysSoOnArrivalAndIgnoresEveryPress()
    {
        _puller.movableObject = null;
        Assert.True(FrameUntil(() => _puller.inputEnaled, 240));
        Assert.Contains(DentPuller.NoPanelPiece, Errors());
        HoldOn(0, DentPuller.HoldSeconds + 0.2f);
        Assert.False(_indicator.activeSelf);
        Assert.Equal(0, _puller.posCount);
    }
}
