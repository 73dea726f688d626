using System.Collections;

namespace Tandrel.Velmora.CargoLevel;

/// <summary>
/// The cargo truck's front parts, swapped without hammering: the template calls <see cref="AdjustBumper"/> with 1
/// (bumper), 2 (grill), 3 (the old headlight off) and 4 (the new headlight on, then the hand-over). Each swap is the
/// absolute kind: the old part wobbles, drops, leaves for <see cref="ExitLeft"/> in its parent's space and fades;
/// the new part comes in from there through the dropped point and settles where the old one rested. The places are
/// kept in <see cref="initPos"/>, <see cref="midPos"/> and <see cref="finalPos"/>, so the headlight's placement uses
/// what its removal left. The camera steps on after the bumper, the grill and the headlight removal.
/// </summary>
[EndsThroughCall(nameof(AdjustBumper))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class BumperRemoval : Task
{
    public const float RotStepT = 0.2f;
    public const float MoveDownT = 0.5f;
    public const float ExitLeftT = 0.5f;
    public const float MoveInT = 0.5f;
    public const float SettleT = 0.75f;
    public const float PostPlaceDelay = 0.35f;
    public const float PostCameraDelay = 0.35f;
    public const float WhooshDelay = 0.1f;
    public const float DropDistance = 2f;
    public const int OffWobbleLoops = 4;
    public const int OnWobbleLoops = 6;
    public const float BumperFade = 0.15f;
    public const float GrillFade = 0.25f;
    public const float HeadlightFade = 0.25f;
    public const float LoadStageDelay = 1f;

    public static readonly Vector3 SlightZRot = new(0f, 0f, 2f);
    public static readonly Vector3 ExitLeft = new(-15f, 0f, 0f);
    /// <summary>Where <see cref="midPos"/> stands before any swap has run.</summary>
    public static readonly Vector3 StartMidPos = new(0f, 2f, 0f);

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public string grillEvent = "";
    public string bumperEvent = "";
    public string lightsEvent = "";
    public string lightsEvent1 = "";
    public GameObject? oldGrill;
    public GameObject? oldHeadlight;
    public GameObject? bumperOld;
    public GameObject? bumperNew;
    public GameObject? headlightNew;
    public GameObject? grillNew;
    public AudioSource? breakingBonetSfx;
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;
    public AudioClip? grilPlace;
    public AudioClip? windScreenClip;
    [Transient] public Vector3 initPos;
    [Transient] public Vector3 midPos;
    [Transient] public Vector3 finalPos;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        midPos = StartMidPos;
        finalPos = Vector3.Zero;
    }

    /// <summary>The template's step: 1 bumper, 2 grill, 3 old headlight off, 4 new headlight on; others do nothing.</summary>
    public void AdjustBumper(int ReplaceCounter)
    {
        switch (ReplaceCounter)
        {
            case 1: StartCoroutine(Swap(bumperEvent, bumperOld, bumperNew, bumperPlace, BumperFade)); break;
            case 2: StartCoroutine(Swap(grillEvent, oldGrill, grillNew, grilPlace, GrillFade)); break;
            case 3: StartCoroutine(RemoveHeadlight()); break;
            case 4: StartCoroutine(PlaceHeadlight()); break;
        }
    }

    /// <summary>The next task, a second from now.</summary>
    [HandOverCall]
    public void LoadStage()
    {
        var stage = _stage;
        if (stage) stage!.LoadTaskWithDelay(LoadStageDelay);
    }

    private IEnumerator Swap(string startEvent, GameObject? oldPart, GameObject? newPart, AudioClip? placeClip, float fade)
    {
        LogStartEvent(startEvent);
        PlayClip(placeClip, 0f);
        yield return TakeOff(oldPart, fade);
        yield return BringIn(newPart, placeClip);
        NextCameraView();
        yield return new WaitForSeconds(PostCameraDelay);
    }

    private IEnumerator RemoveHeadlight()
    {
        LogStartEvent(lightsEvent);
        PlayClip(windScreenClip, 0f);
        yield return TakeOff(oldHeadlight, HeadlightFade);
        NextCameraView();
        yield return new WaitForSeconds(PostCameraDelay);
    }

    private IEnumerator PlaceHeadlight()
    {
        LogStartEvent(lightsEvent1);
        yield return BringIn(headlightNew, bumperPlace);
        onStageCompleted.Invoke();
    }

    /// <summary>Wobble loose, drop, leave for the exit point and fade there (1.2 s); records the three places.</summary>
    private IEnumerator TakeOff(GameObject? part, float fade)
    {
        var t = part ? part!.transform : null;
        if (t) initPos = t!.localPosition;
        YoyoRotate(t, OffWobbleLoops);
        yield return new WaitForSeconds(RotStepT);

        PlayClip(tapesOut, WhooshDelay);
        var drop = t ? t!.TweenLocalMove(t.localPosition - new Vector3(0f, DropDistance, 0f), MoveDownT) : default;
        yield return new WaitForSeconds(MoveDownT);
        EndTogether(drop);

        if (t) midPos = t!.localPosition;
        finalPos = Vector3.Zero;
        var exit = t ? t!.TweenLocalMove(ExitLeft, ExitLeftT).OnComplete(() =>
        {
            if (!part) return;
            finalPos = part!.transform.localPosition;
            var sr = part.GetComponent<SpriteRenderer>();
            if (sr) sr!.TweenFade(0f, fade);
        }) : default;
        yield return new WaitForSeconds(ExitLeftT);
        EndTogether(exit);
    }

    /// <summary>From the exit point through the dropped point, then a wobbling settle where the old part rested.</summary>
    private IEnumerator BringIn(GameObject? part, AudioClip? placeClip)
    {
        var t = part ? part!.transform : null;
        var moveIn = default(Tween);
        if (t)
        {
            t!.localPosition = finalPos;
            part!.SetActive(true);
            moveIn = t.TweenLocalMove(midPos, MoveInT);
        }
        PlayClip(tapesOut, 0f);
        yield return new WaitForSeconds(MoveInT);
        EndTogether(moveIn);

        YoyoRotate(t, OnWobbleLoops);
        if (t) t!.TweenLocalMove(initPos, SettleT);
        PlayClip(placeClip, 0f);
        yield return new WaitForSeconds(PostPlaceDelay);
    }

    /// <summary>Loads the clip at once; plays it now, or after <paramref name="delay"/> (whatever the source holds then).</summary>
    private void PlayClip(AudioClip? clip, float delay)
    {
        var source = breakingBonetSfx;
        if (!source || clip is null) return;
        source!.clip = clip;
        if (delay <= 0f)
        {
            source.Play();
            return;
        }
        Tweens.DelayedCall(delay, () =>
        {
            if (source) source.Play();
        });
    }

    /// <summary>A wait as long as a move ends with it: the move's last step and its completion come first, whatever
    /// order the frame runs waits and tweens in.</summary>
    private static void EndTogether(Tween move)
    {
        if (move.IsActive && !move.IsComplete) move.Complete();
    }

    private static void YoyoRotate(Transform? t, int loops)
    {
        if (t) t!.TweenLocalRotate(SlightZRot, RotStepT).SetLoops(loops, LoopType.Yoyo);
    }
}
