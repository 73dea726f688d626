using System.Collections;
using System.Globalization;

namespace Tandrel.Velmora.BreakingBadRV;

/// <summary>
/// The camper's front parts, swapped by taps with no tool: scene data calls <see cref="AdjustBumper"/> with 0 (the
/// bumper), 1 (the headlights, and half a second later the grill) and 2 (the wipers). Each swap is the cut-off parts'
/// kind (<see cref="PartSwap.FromDrop"/>, with a shorter hold and a longer exit wait): the old part wobbles, drops,
/// slides 15 units left of where it dropped and fades, the new one comes in from there and settles at its own place,
/// and the camera moves to the next view (2.65 s from the call). Last, scene data hands the task an animator
/// (<see cref="WaitUntilAnimation"/>): when its current animation has run, the sparkles show and a second later
/// <see cref="onStageCompleted"/> fires: bind the hand-over to it.
/// </summary>
[EndsThroughCall(nameof(WaitUntilAnimation))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class BumperRemoval : Task
{
    public const int Bumper = 0, LightsAndGrill = 1, Wipers = 2;
    public const float GrillAfterLights = 0.5f;
    public const float LooseHold = 0.15f;
    public const float ExitWait = 0.75f;
    public const int SortingRaise = 3;
    public const float LoadStageDelay = 1f;

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>The wipers' start step (the names are the template's).</summary>
    public string grillEvent = "";
    public string bumperEvent = "";
    public string lightsEvent = "";
    public GameObject? oldGrill;
    public GameObject? oldBumper;
    public GameObject? newBumper;
    public GameObject? oldLights;
    public GameObject? newLights;
    public GameObject? oldVipers;
    public GameObject? newVipers;
    public AudioSource? breakingBonetSfx;
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;
    /// <summary>The grill's drop sound.</summary>
    public AudioClip? grilPlace;
    /// <summary>The wipers' drop sound.</summary>
    public AudioClip? windScreenClip;
    public GameObject? newGrill;

    /// <summary>The steps taken in this run, by their number.</summary>
    private readonly bool[] _stepTaken = new bool[3];
    private bool _ending;

    public override void StartTask(Stage stage)
    {
        Array.Clear(_stepTaken);
        _ending = false;
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    /// <summary>
    /// The template's step: 0 bumper, 1 headlights and grill, 2 wipers; other values do nothing. Each step runs once
    /// per run and none once the end has begun: a part tapped again while it moves, or after it is in place, would
    /// swap it again and move the camera a view too far.
    /// </summary>
    public void AdjustBumper(int isBumper)
    {
        if (isBumper is < Bumper or > Wipers) return;
        if (_ending || _stepTaken[isBumper])
        {
            Log.Info($"{name}: front step {isBumper} is taken already; the tap is ignored.");
            return;
        }
        _stepTaken[isBumper] = true;
        switch (isBumper)
        {
            case Bumper:
                LogStartEvent(bumperEvent);
                StartCoroutine(RemoveAndPlace(oldBumper, newBumper, null));
                break;
            case LightsAndGrill:
                LogStartEvent(lightsEvent);
                SetUpSortingOrder(oldLights);
                SetUpSortingOrder(newLights);
                SetUpSortingOrder(oldGrill);
                SetUpSortingOrder(newGrill);
                StartCoroutine(RemoveAndPlace(oldLights, newLights, null));
                Tweens.DelayedCall(GrillAfterLights, () =>
                {
                    if (this) StartCoroutine(RemoveAndPlace(oldGrill, newGrill, grilPlace));
                });
                break;
            case Wipers:
                LogStartEvent(grillEvent);
                StartCoroutine(RemoveAndPlace(oldVipers, newVipers, windScreenClip));
                break;
        }
    }

    /// <summary>
    /// The end: waits as long as <paramref name="animator"/>'s current animation lasts, then the sparkles and, a second
    /// later, <see cref="onStageCompleted"/>. Without an animator, or with one whose state has no length, it logs why
    /// and the task goes on. Taken once per run: a second end would hand over twice.
    /// </summary>
    public void WaitUntilAnimation(Animator? animator)
    {
        if (!animator)
        {
            Log.Error($"{name}: the animator to wait for is missing.");
            return;
        }
        if (_ending)
        {
            Log.Info($"{name}: the end is already on its way.");
            return;
        }
        var length = animator.GetCurrentAnimatorStateInfo(0).length;
        if (length <= 0f)
        {
            Log.Warning("No valid animation state detected.");
            return;
        }
        _ending = true;
        isCompleted = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Current animation length: {0} seconds.", length));
        Tweens.DelayedCall(length, () =>
        {
            if (!this) return;
            var stage = _stage;
            if (stage && stage._sparkles) stage._sparkles.SetActive(true);
            LoadStage();
        });
    }

    /// <summary><see cref="onStageCompleted"/> a second from now.</summary>
    public void LoadStage() =>
        Tweens.DelayedCall(LoadStageDelay, () =>
        {
            if (global::HandOver.StillPlaying(this)) onStageCompleted.Invoke();
        });

    private static void SetUpSortingOrder(GameObject? part)
    {
        var sr = part ? part.GetComponent<SpriteRenderer>() : null;
        if (sr) sr.sortingOrder += SortingRaise;
    }

    private IEnumerator RemoveAndPlace(GameObject? oldPart, GameObject? newPart, AudioClip? audioClip)
    {
        var clips = new PartSwap.Clips(tapesOut, audioClip ?? bumperPlace, tapesOut, bumperPlace);
        yield return PartSwap.FromDrop(oldPart, newPart, breakingBonetSfx, clips, PartSwap.SettleDuration,
            looseWait: LooseHold, exitWait: ExitWait);
        if (this) NextCameraView();
    }
}
