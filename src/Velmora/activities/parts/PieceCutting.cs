using System.Collections;

/// <summary>
/// The owner of a part cut off piece by piece (the pickup's rod, the luxury saloon's grill and emblem, the camper's
/// ladder): a sparking cutter slides in from 20 units right and, once there, follows the finger; only the piece to be
/// cut next is shown (<see cref="logoCollisions"/>, in cutting order). Each cut piece moves the bar on and plays the
/// placing sound; after the last the cutter leaves to the left and the member swaps its part. A member states its
/// step name per piece, what it shows while cutting and its swap.
/// </summary>
public abstract class PieceCuttingTask : SparkCuttingTask
{
    public const float CutterShift = 20f;
    public const float CutterIn = 0.25f;
    public const float CutterOut = 1f;
    /// <summary>From the last cut to the old part's first move.</summary>
    public const float SwapWait = 0.5f;

    public GameEvent onStageStarted = new();
    /// <summary>The pieces in cutting order; only the next one is shown.</summary>
    public GameObject[] logoCollisions = Array.Empty<GameObject>();
    public AudioSource? breakingBonetSfx;
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;

    /// <summary>How many cuts end the cutting (and fill the bar): by default one per listed piece.</summary>
    protected virtual int Pieces => logoCollisions.Length;

    protected override void OnEnable()
    {
        base.OnEnable();
        isStarted = false;
    }

    /// <summary>Whether the cutter comes in as the task starts; otherwise it waits hidden for the member's call.</summary>
    protected virtual bool CutterComesAtStart => true;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        isStarted = false;
        if (!CutterComesAtStart) Extensions.SetActiveAdvanced(buffMachine, false);
        onStageStarted.Invoke();
        if (CutterComesAtStart) BringCutterIn();
    }

    /// <summary>The cutter slides in from 20 units right of its place; on arrival the cutting begins with the next
    /// piece shown.</summary>
    protected void BringCutterIn() => SlideCutterIn(CutterShift, CutterIn, () =>
    {
        ShowPiece(counter);
        OnCutterArrived();
    });

    /// <summary>Shows or hides the cutter (scene data calls it).</summary>
    public void SetToolVisible(bool value) => Extensions.SetActiveAdvanced(buffMachine, value);

    /// <summary>The per-piece callback under the name the rod, grill and emblem owners give it.</summary>
    public void OnCollisionComplete() => SetMudPart();

    /// <summary>One piece cut: the member's step, the bar, the placing sound and the next piece; after the last the
    /// cutting stops, the cutter leaves and the member's swap begins.</summary>
    public override void SetMudPart()
    {
        // A cut reported after the last would run the swap, and its hand-over, a second time.
        if (isCompleted) return;
        counter++;
        OnPieceCut(counter);
        var ui = UIManager.Instance;
        if (ui && ui._progressBar && Pieces > 0) ui._progressBar.UpdateProgress((float)counter / Pieces);
        if (breakingBonetSfx)
        {
            breakingBonetSfx.clip = bumperPlace;
            breakingBonetSfx.Play();
        }
        if (counter < Pieces)
        {
            ShowPiece(counter);
            return;
        }
        isStarted = false;
        isCompleted = true;
        Extensions.SetActiveAdvanced(chingariParticles, false);
        Extensions.SetActiveAdvanced(audioObject, false);
        OnLastPiece();
        StartCoroutine(Swap());
        if (!buffMachine) return;
        var cutter = buffMachine.transform;
        cutter.TweenLocalMove(cutter.localPosition + new Vector3(-CutterShift, 0f, 0f), CutterOut).SetEase(Ease.InOutBack)
            .OnComplete(() => Extensions.SetActiveAdvanced(buffMachine, false));
    }

    private void ShowPiece(int k)
    {
        if (k < logoCollisions.Length && logoCollisions[k]) logoCollisions[k].SetActive(true);
    }

    /// <summary>Runs when the cutter has arrived and the first piece is shown.</summary>
    protected virtual void OnCutterArrived() { }

    /// <summary>The member's own step for piece <paramref name="n"/> (1 for the first).</summary>
    protected virtual void OnPieceCut(int n) { }

    /// <summary>Runs as the last piece is cut, before the swap begins.</summary>
    protected virtual void OnLastPiece() { }

    /// <summary>The member's swap of its old part for the new one, and its hand-over.</summary>
    protected abstract IEnumerator Swap();
}

/// <summary>
/// The contact of the parts cut off piece by piece, on the cutter: the spark-cutting contact with no drop and no
/// delay. At the cut time the member's step name goes out as a start step of the current stage, the piece's collider
/// is switched off and the piece hidden at once, then the owner's falling sound and callback run. The cutter's sprite
/// is drawn at order 10 while in contact. A member states its owner, cut time and step name.
/// </summary>
public abstract class PieceCutContact : SparkContact
{
    /// <summary>The member's cuts so far, raised just before each step name goes out.</summary>
    [Transient] public int counter;

    protected override void OnContactStep() => SetOwnSortingOrder(ContactSortingOrder);

    /// <summary>The step name of cut <paramref name="n"/> (1 for the first); empty sends nothing.</summary>
    protected abstract string CutEvent(int n);

    protected override void Cut(Collider2D piece)
    {
        counter++;
        LogCutEvent(CutEvent(counter));
        piece.enabled = false;
        piece.gameObject.SetActive(false);
        var owner = Owner;
        if (!owner) return;
        owner.PlayFallingAudio();
        owner.SetMudPart();
    }
}

namespace Tandrel.Velmora.SquidGame
{
    /// <summary>The pickup's rod cutter contact: 2 s a piece, the same step name at every cut.</summary>
    public sealed class RodCollision : PieceCutContact
    {
        public const float RodCutTime = 2f;

        public PieceCuttingTask? rodRemoval;
        public string eventPrefix = "L10_Engine_RodCut_Cut";

        protected override SparkCuttingTask? Owner => rodRemoval;
        protected override float CutTime => RodCutTime;
        protected override string CutEvent(int n) => eventPrefix;
    }
}

namespace Tandrel.Velmora.RollsRoyce
{
    /// <summary>The luxury saloon's grill cutter contact: 2 s a piece, the prefix and the cut count.</summary>
    public sealed class GrillCollision : PieceCutContact
    {
        public const float GrillCutTime = 2f;

        public PieceCuttingTask? logoRemoval;
        public string eventPrefix = "L9_Front_Grill_Cut";

        protected override SparkCuttingTask? Owner => logoRemoval;
        protected override float CutTime => GrillCutTime;
        protected override string CutEvent(int n) => eventPrefix + n;
    }

    /// <summary>The luxury saloon's emblem cutter contact: 2 s a piece, its fixed step name and the cut count.</summary>
    public sealed class LogoCollision : PieceCutContact
    {
        public const float LogoCutTime = 2f;
        public const string CutName = "L9_Front_Logo_Cut";

        public PieceCuttingTask? logoRemoval;

        protected override SparkCuttingTask? Owner => logoRemoval;
        protected override float CutTime => LogoCutTime;
        protected override string CutEvent(int n) => CutName + n;
    }
}

namespace Tandrel.Velmora.BreakingBadRV
{
    /// <summary>The camper's ladder cutter contact: 1 s a piece, its fixed step name and the cut count.</summary>
    public sealed class LadderCollision : PieceCutContact
    {
        public const float LadderCutTime = 1f;
        public const string CutName = "L8_Rear_LadderRemoval_Cut";

        public PieceCuttingTask? ladderRemove;

        protected override SparkCuttingTask? Owner => ladderRemove;
        protected override float CutTime => LadderCutTime;
        protected override string CutEvent(int n) => CutName + n;
    }
}
