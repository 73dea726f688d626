using System.Collections;

/// <summary>
/// The classic saloon's door repair. The inner cover comes off a second in; the grinder arrives from 20 units left
/// 3 s in, and from then on (once the first view has settled) it follows the finger while its
/// <see cref="ScratchCollision"/> of type <see cref="ScratchCollisionType.doorFixing"/> grinds the three metal pieces
/// off (<see cref="timerOfMetal"/>). The third piece ends the grinding: the grinder leaves, the new pieces slide in
/// and the camera turns. Then two taps bound in the stage: <see cref="PlaceItems"/>(1) swaps the old speaker for the
/// new one and turns the camera, <see cref="PlaceItems"/>(2) fits the door lock, puts the cover back, shows the door
/// glass and the sparkles, offers an interstitial and hands over 2 s later.
/// </summary>
[EndsThroughCall(nameof(PlaceItems))]
[HandsOverItself]
public sealed class CheverletDoorFixing : SparkCuttingTask
{
    public const int Pieces = 3;
    public const string CutBegin = "L5_Door_Repair_Cut1_Begin";
    public const string CutEnd = "L5_Door_Repair_Cut2_End";
    public const string SpeakerClick = "L5_Door_Repair_SpeakClick";
    public const string HandleClick = "L5_Door_Repair_HandleClick";
    public const string Placement = "Int_L5_Door_Repair";
    public const int SpeakerStep = 1;
    public const int LockStep = 2;

    public const float CoverDelay = 1f;
    public const float GrinderDelay = 3f;
    public const float GrinderShift = 20f;
    public const float GrinderSlide = 0.25f;
    public const float CoverShift = 20f;
    public const float CoverLeg = 0.5f;
    public const float CoverRemovedScale = 1.2f;
    public const float MoveLeg = 0.5f;
    public const int WobbleLoops = 6;
    public const int SpeakerWobbleLoops = 4;
    public const float NewPiecesDelay = 0.5f;
    public const float NewPiecesDip = 2f;
    public const float NewPiecesDipWait = 0.35f;
    public const float NewPiecesSettle = 1f;
    public const float SpeakerDrop = 2f;
    public const float SpeakerDropWait = 0.75f;
    public const float SpeakerFirstWait = 0.25f;
    public const float SpeakerOutSoundDelay = 0.25f;
    public static readonly Vector3 SpeakerExit = new(-15f, 0f, 0f);
    public const float SpeakerFade = 0.25f;
    public const float NewSpeakerRise = 5f;
    public const float NewSpeakerSettle = 0.75f;
    public const float LockFirstWait = 0.1f;
    public const float LockDip = 3f;
    public const float LockDipLeg = 0.35f;
    public const float CoverBackWait = 1.5f;
    public const float GlassWait = 2f;
    public const float HandOverDelay = 2f;

    /// <summary>Seconds of grinding per piece, written by the contact.</summary>
    public float[] timerOfMetal = Array.Empty<float>();
    public GameEvent onStageCompleted = new();
    public GameEvent onStageStarted = new();
    public GameObject? doorCover;
    public AudioSource? doorCoverSfx;
    public AudioClip? doorOut;
    public AudioClip? doorPlace;
    public GameObject? NewPieces;
    public GameObject? oldSpeaker;
    public GameObject? newSpeaker;
    public GameObject? doorLock;
    public GameObject? doorGlass;
    public string doorFixEventStart = "";
    public string doorFixEventComp = "";
    /// <summary>The cover's rest point (local), taken at the start.</summary>
    [Transient] public Vector3 initPos;
    /// <summary>Where a cover move passes through: the parent's origin, after the speaker swap its lowered point.</summary>
    [Transient] public Vector3 midPos;
    /// <summary>Where the cover goes when it comes off; after the speaker swap the old speaker's exit point.</summary>
    [Transient] public Vector3 finalPos;
    /// <summary>The grinder has arrived and may be used.</summary>
    [Transient] public bool isGrinderClicked;

    private readonly bool[] _stepsDone = new bool[LockStep + 1];

    public override float[] ContactTimers => timerOfMetal;
    protected override bool CutterStepAllowed => isGrinderClicked;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        isGrinderClicked = false;
        isStarted = false;
        Array.Clear(_stepsDone);
        onStageStarted.Invoke();
        if (doorCover) initPos = doorCover.transform.localPosition;
        else Log.Warning($"{name}: no door cover to take off.");
        midPos = Vector3.Zero;
        finalPos = initPos + new Vector3(-CoverShift, 0f, 0f);
        Tweens.DelayedCall(CoverDelay, () =>
        {
            if (!this) return;
            LogStartEvent(CutBegin);
            RemoveCover(false);
        });
        if (!buffMachine)
        {
            Log.Warning($"{name}: no grinder; the pieces can't be ground off.");
            return;
        }
        var grinder = buffMachine.transform;
        buffMachine.SetActive(true);
        var rest = grinder.localPosition;
        grinder.localPosition = rest + new Vector3(-GrinderShift, 0f, 0f);
        Tweens.DelayedCall(GrinderDelay, () =>
        {
            if (!this || !grinder) return;
            grinder.TweenLocalMove(rest, GrinderSlide).OnComplete(() =>
            {
                if (this) isGrinderClicked = true;
            });
        });
    }

    /// <summary>Shows or hides the grinder (scene data calls it).</summary>
    public void WaterGunToggle(bool value) => Extensions.SetActiveAdvanced(buffMachine, value);

    /// <summary>Takes the cover off (through the parent's origin, growing) or puts it back at its rest point.</summary>
    public void RemoveCover(bool placingOnDoor)
    {
        if (!doorCover) return;
        var cover = doorCover.transform;
        var end = placingOnDoor ? initPos : finalPos;
        Play(doorPlace);
        cover.TweenLocalMove(midPos, CoverLeg).OnComplete(() =>
        {
            if (!cover) return;
            Play(doorOut);
            PartSwap.Wobble(cover, WobbleLoops);
            cover.TweenScale(placingOnDoor ? 1f : CoverRemovedScale, CoverLeg);
            cover.TweenLocalMove(end, CoverLeg);
        });
    }

    /// <summary>One piece ground off and fallen: the bar a third on; the third ends the grinding.</summary>
    public override void SetMudPart()
    {
        counter++;
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress((float)counter / Pieces);
        if (counter == 1) LogStartEvent(doorFixEventStart);
        else if (counter == 2) LogStartEvent(doorFixEventComp);
        if (counter != Pieces) return;
        isStarted = false;
        LogStartEvent(CutEnd);
        isCompleted = true;
        // The finger may still be down: the grinder's sound and sparks stop with it.
        Extensions.SetActiveAdvanced(chingariParticles, false);
        Extensions.SetActiveAdvanced(audioObject, false);
        if (buffMachine)
        {
            buffMachine.SetActive(false);
            buffMachine.transform.localPosition += new Vector3(-GrinderShift, 0f, 0f);
        }
        StartCoroutine(PlaceNewPieces());
    }

    private IEnumerator PlaceNewPieces()
    {
        yield return new WaitForSeconds(NewPiecesDelay);
        if (NewPieces)
            yield return BringIn(NewPieces, finalPos, midPos + new Vector3(0f, -NewPiecesDip, 0f), MoveLeg, NewPiecesDipWait,
                Vector3.Zero, NewPiecesSettle, MoveLeg);
        else Log.Warning($"{name}: no new pieces to place.");
        NextCameraView();
    }

    /// <summary>The taps after the grinding: 1 swaps the speaker, 2 fits the door lock and finishes; each runs once.</summary>
    public void PlaceItems(int ReplaceCounter)
    {
        if (ReplaceCounter is not (SpeakerStep or LockStep)) return;
        if (_stepsDone[ReplaceCounter])
        {
            Log.Info($"{name}: step {ReplaceCounter} is already done.");
            return;
        }
        _stepsDone[ReplaceCounter] = true;
        StartCoroutine(ReplaceCounter == SpeakerStep ? SwapSpeaker() : FitLock());
    }

    private IEnumerator SwapSpeaker()
    {
        LogStartEvent(SpeakerClick);
        Play(doorPlace);
        if (!oldSpeaker)
        {
            Log.Warning($"{name}: no old speaker to swap.");
            yield break;
        }
        var old = oldSpeaker.transform;
        var rest = old.localPosition;
        PartSwap.Wobble(old, SpeakerWobbleLoops);
        var sr = oldSpeaker.GetComponent<SpriteRenderer>();
        if (sr) sr.sortingOrder *= 2;
        yield return new WaitForSeconds(SpeakerFirstWait);

        if (doorCoverSfx) doorCoverSfx.clip = doorOut;
        Tweens.DelayedCall(SpeakerOutSoundDelay, () =>
        {
            if (doorCoverSfx && doorCoverSfx.clip is not null) doorCoverSfx.Play();
        });
        old.TweenLocalMove(rest + new Vector3(0f, -SpeakerDrop, 0f), MoveLeg);
        yield return new WaitForSeconds(SpeakerDropWait);

        midPos = old.localPosition;
        finalPos = Vector3.Zero;
        old.TweenLocalMove(SpeakerExit, MoveLeg).OnComplete(() =>
        {
            if (!old) return;
            finalPos = old.localPosition;
            if (sr) sr.TweenFade(0f, SpeakerFade);
        });
        yield return new WaitForSeconds(MoveLeg);

        if (newSpeaker)
            yield return BringIn(newSpeaker, finalPos, rest + new Vector3(0f, NewSpeakerRise, 0f), MoveLeg, MoveLeg,
                rest, NewSpeakerSettle, NewSpeakerSettle);
        else Log.Warning($"{name}: no new speaker to fit.");
        NextCameraView();
    }

    private IEnumerator FitLock()
    {
        if (doorLock)
        {
            var rest = doorLock.transform.localPosition;
            yield return new WaitForSeconds(LockFirstWait);
            LogStartEvent(HandleClick);
            yield return BringIn(doorLock, finalPos, rest + new Vector3(0f, -LockDip, 0f), LockDipLeg, LockDipLeg, rest, MoveLeg, MoveLeg);
        }
        else
        {
            Log.Warning($"{name}: no door lock to fit.");
            LogStartEvent(HandleClick);
        }
        RemoveCover(true);
        yield return new WaitForSeconds(CoverBackWait);
        Extensions.SetActiveAdvanced(doorGlass, true);
        yield return new WaitForSeconds(GlassWait);
        var stage = _stage;
        if (!stage)
        {
            Log.Warning($"{name}: no stage to hand over to.");
            yield break;
        }
        Extensions.SetActiveAdvanced(stage._sparkles, true);
        stage.ShowInterstitial(Placement);
        stage.LoadTaskWithDelay(HandOverDelay);
    }

    /// <summary>
    /// How every new part comes onto the door: shown at <paramref name="from"/>, it moves toward <paramref name="dip"/>
    /// (with the out sound) and, <paramref name="dipWait"/> later, wobbles and settles at <paramref name="rest"/> (with
    /// the place sound); the routine ends <paramref name="settleWait"/> after that.
    /// </summary>
    private IEnumerator BringIn(GameObject part, Vector3 from, Vector3 dip, float dipLeg, float dipWait, Vector3 rest,
        float settleLeg, float settleWait)
    {
        var t = part.transform;
        t.localPosition = from;
        part.SetActive(true);
        var dipping = t.TweenLocalMove(dip, dipLeg);
        Play(doorOut);
        yield return new WaitForSeconds(dipWait);
        // The settle takes over from a dip still under way (the new pieces settle before theirs ends).
        dipping.Kill();
        PartSwap.Wobble(t, WobbleLoops);
        t.TweenLocalMove(rest, settleLeg);
        Play(doorPlace);
        yield return new WaitForSeconds(settleWait);
    }

    private void Play(AudioClip? clip)
    {
        if (!doorCoverSfx) return;
        doorCoverSfx.clip = clip;
        if (clip is not null) doorCoverSfx.Play();
    }
}
