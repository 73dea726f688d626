/// <summary>Which owner and removal a <see cref="ScratchCollision"/> serves; <see cref="ChingariCollision"/> acts
/// only as <see cref="scratch"/>.</summary>
public enum ScratchCollisionType
{
    scratch = 0,
    doorFixing = 1,
}

/// <summary>
/// The owner of a spark-cutting contact: a task that moves a sparking cutter under the finger. It keeps the
/// per-piece contact seconds (<see cref="timer"/>, written only by the contact components), shows the cutting
/// sound while the finger is held, and is called back once per cut piece (<see cref="SetMudPart"/>). The contact
/// component on the cutter switches the sparks on during contact; the owner hides them when the finger lifts.
/// </summary>
[EndsThroughHelper(typeof(SparkContact), nameof(ScratchCollision.cargoSideBuff), nameof(ScratchCollision.cheverletDoorFix),
    nameof(Tandrel.Velmora.SquidGame.RodCollision.rodRemoval), nameof(Tandrel.Velmora.RollsRoyce.LogoCollision.logoRemoval),
    nameof(Tandrel.Velmora.BreakingBadRV.LadderCollision.ladderRemove))]
public abstract class SparkCuttingTask : Task
{
    /// <summary>Seconds of contact per piece, indexed like the contact component's pieces. Never reset.</summary>
    public float[] timer = Array.Empty<float>();
    public GameObject? audioObject;
    /// <summary>The cutter, carrying the contact component and its trigger collider.</summary>
    public GameObject? buffMachine;
    public GameObject? chingariParticles;
    public AudioSource? metalFallingSound;
    [Transient] public int counter;
    protected Vector3 _mousePosition;

    /// <summary>The member's own extra condition for the cutter step (one door task waits for its door).</summary>
    protected virtual bool CutterStepAllowed => true;

    /// <summary>The timer array the contact components write (one owner names it differently).</summary>
    public virtual float[] ContactTimers => timer;

    /// <summary>The per-piece callback: count the piece, move the progress, finish at the last.</summary>
    public abstract void SetMudPart();

    /// <summary>Shows the cutter <paramref name="shift"/> units right of its place and slides it back in
    /// <paramref name="duration"/>; on arrival the cutting is live and <paramref name="onArrive"/> runs (not once the
    /// task is done).</summary>
    protected void SlideCutterIn(float shift, float duration, Action? onArrive = null)
    {
        if (!buffMachine)
        {
            Log.Warning($"{name}: no cutter; nothing can be cut.");
            return;
        }
        buffMachine.SetActive(true);
        var t = buffMachine.transform;
        var place = t.localPosition;
        t.localPosition = place + new Vector3(shift, 0f, 0f);
        t.TweenLocalMove(place, duration).OnComplete(() =>
        {
            if (!this || isCompleted) return;
            isStarted = true;
            onArrive?.Invoke();
        });
    }

    public void PlayFallingAudio()
    {
        if (metalFallingSound) metalFallingSound.Play();
    }

    /// <summary>The cutter step: interface gating, then the cutter under the finger with its sound while held.</summary>
    protected override void Update()
    {
        base.Update();
        if (!isStarted || isCompleted || !CutterStepAllowed) return;
        if (!ScratchTools.GateInput(this, ScratchSurfaces)) return;
        if (!isTapped)
        {
            Extensions.SetActiveAdvanced(chingariParticles, false);
            Extensions.SetActiveAdvanced(audioObject, false);
            return;
        }
        Extensions.SetActiveAdvanced(audioObject, true);
        var stage = _stage;
        var cam = stage ? stage._mainCamera : null;
        if (!cam || !buffMachine) return;
        var w = cam.ScreenToWorldPoint(Input.mousePosition);
        _mousePosition = new Vector3(w.X, w.Y, 0f);
        buffMachine.transform.position = _mousePosition;
    }
}

/// <summary>
/// The contact component of spark cutting, on the cutter: while a piece (a collider tagged
/// <see cref="CollisionObject.Tag"/>) stays in the cutter's trigger and a finger is on the screen, it adds the
/// physics step to the owner's timer entry of that piece, shows the sparks and pulses a soft haptic at most every
/// <see cref="callInterval"/>; at the cut time it detaches the piece (collider off, so it is cut once) and calls the owner back. Members
/// state their owner, condition, cut time, event and removal; the timing and throttle are shared.
/// </summary>
public abstract class SparkContact : Component, ITriggerHandler2D
{
    public const float HapticInterval = 0.75f;
    public const float DropDistance = 10f;
    /// <summary>Float steps of 0.02 s sum to a hair under the cut time; a piece held for its full time is cut.</summary>
    public const float CutTolerance = 1e-4f;
    public const int ContactSortingOrder = 10;

    public int counterOfCollision;
    public List<GameObject> scratchObjects = new();
    [Transient] public int currentID;
    private float lastUpdateTime;
    private float timeSinceLastCall;
    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public float updatedPercentage;

    /// <summary>Seconds between haptic pulses during contact.</summary>
    public float callInterval = HapticInterval;

    /// <summary>The owner this contact times for, or null (then only the haptic runs).</summary>
    protected abstract SparkCuttingTask? Owner { get; }
    protected abstract float CutTime { get; }
    /// <summary>The member's type condition.</summary>
    protected virtual bool Acts => true;
    /// <summary>Runs first on every contact step that counts (a member's sprite order).</summary>
    protected virtual void OnContactStep() { }
    /// <summary>Runs at the end of a contact, before the sparks are hidden.</summary>
    protected virtual void OnContactEnd() { }
    /// <summary>Detaches the touched piece and schedules the owner's callbacks.</summary>
    protected abstract void Cut(Collider2D piece);

    public void OnTriggerStay2D(Collider2D other)
    {
        if (!other || !other.gameObject.CompareTag(CollisionObject.Tag) || Input.touchCount == 0 || !Acts) return;
        OnContactStep();
        var index = scratchObjects?.IndexOf(other.gameObject) ?? -1;
        if (index >= 0) counterOfCollision = index;
        Throttle();
        var owner = Owner;
        if (!owner) return;
        Extensions.SetActiveAdvanced(owner.chingariParticles, true);
        var timers = owner.ContactTimers;
        if (counterOfCollision < 0 || counterOfCollision >= timers.Length)
        {
            Log.Error($"{name}: the owner has no timer for piece {counterOfCollision}; nothing is cut.");
            return;
        }
        timers[counterOfCollision] += Time.fixedDeltaTime;
        if (timers[counterOfCollision] >= CutTime - CutTolerance) Cut(other);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other || !other.gameObject.CompareTag(CollisionObject.Tag) || !Acts) return;
        OnContactEnd();
        var owner = Owner;
        if (owner) Extensions.SetActiveAdvanced(owner.chingariParticles, false);
    }

    private void Throttle()
    {
        var now = Time.time;
        timeSinceLastCall += now - lastUpdateTime;
        lastUpdateTime = now;
        if (timeSinceLastCall < callInterval) return;
        Haptics.PlayPreset(HapticPreset.SoftImpact);
        timeSinceLastCall = 0f;
    }

    // ---------------------------------------------------------------- removal pieces the members share

    /// <summary>Sends a cut event as a start step of the current stage's task (nothing when empty).</summary>
    protected void LogCutEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        var ui = UIManager.Instance;
        var stage = ui ? ui._stage : null;
        if (stage) stage.LogStartEvent(eventName);
    }

    /// <summary>Drops the piece 10 units down; hides it on arrival when asked.</summary>
    protected static void DropPiece(GameObject piece, float duration, bool hideWhenDown)
    {
        var t = piece.transform;
        t.TweenLocalMove(t.localPosition + new Vector3(0f, -DropDistance, 0f), duration).OnComplete(() =>
        {
            if (hideWhenDown && piece) piece.SetActive(false);
        });
    }

    /// <summary>The common removal: collider off (so the piece is cut once), a 10-unit drop (hidden when down, when
    /// asked), then after <paramref name="delay"/> the owner's falling sound and callback and the piece's fade.</summary>
    protected void DetachAndReport(Collider2D piece, float dropDuration, bool hideWhenDown, float delay, float fade)
    {
        piece.enabled = false;
        DropPiece(piece.gameObject, dropDuration, hideWhenDown);
        CallOwnerLater(piece.gameObject, delay, fallingSound: true, fade);
    }

    /// <summary>After <paramref name="delay"/>: the owner's falling sound (when asked), its callback, and the fade.</summary>
    protected void CallOwnerLater(GameObject piece, float delay, bool fallingSound, float fade)
    {
        var owner = Owner;
        Tweens.DelayedCall(delay, () =>
        {
            if (owner)
            {
                if (fallingSound) owner.PlayFallingAudio();
                owner.SetMudPart();
            }
            FadePiece(piece, fade);
        });
    }

    protected static void FadePiece(GameObject? piece, float duration)
    {
        if (!piece) return;
        var sr = piece.GetComponent<SpriteRenderer>();
        if (sr) sr.TweenFade(0f, duration);
    }

    protected void SetOwnSortingOrder(int order)
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr) sr.sortingOrder = order;
    }
}

/// <summary>
/// The pipe cutter's contact (<see cref="ChingariCut"/>'s twin): cut time <see cref="cutTime"/>; a cut sends
/// <see cref="eventPrefix"/> + n + "Cut", drops the piece, tells the owner to drop the old pipe at the second cut,
/// and half a second later calls the owner and fades the piece.
/// </summary>
public class ChingariCollision : SparkContact
{
    public const float DropDuration = 0.75f;
    public const float CallbackDelay = 0.5f;
    public const float FadeDuration = 0.5f;
    /// <summary>The cut at which the old pipe drops.</summary>
    public const int OldPipeCut = 2;

    public string eventPrefix = "";
    public ChingariCutBase? cargoSideBuff;
    public ScratchCollisionType scratchType = ScratchCollisionType.scratch;
    public float cutTime = 2f;

    protected override SparkCuttingTask? Owner => cargoSideBuff;
    protected override float CutTime => cutTime;
    protected override bool Acts => scratchType == ScratchCollisionType.scratch;

    protected override void Cut(Collider2D piece)
    {
        currentID++;
        if (!string.IsNullOrEmpty(eventPrefix)) LogCutEvent(eventPrefix + currentID + "Cut");
        if (currentID == OldPipeCut && cargoSideBuff) cargoSideBuff.RemoveOldPipe();
        DetachAndReport(piece, DropDuration, false, CallbackDelay, FadeDuration);
    }
}

/// <summary>
/// The buffer's and the door grinder's contact: as type <see cref="ScratchCollisionType.scratch"/> it cuts panel
/// scratches for <see cref="cargoSideBuff"/> (its sprite drawn at order 10 in contact, 12 after, the piece's outline
/// hidden at the cut); as <see cref="ScratchCollisionType.doorFixing"/> it grinds door pieces off for
/// <see cref="cheverletDoorFix"/> (the touched piece hidden, its parent dropped and faded).
/// </summary>
public sealed class ScratchCollision : SparkContact
{
    public const int RestSortingOrder = 12;
    public const float DropDuration = 0.75f;
    public const float CallbackDelay = 0.5f;
    public const float ScratchFade = 0.25f;
    public const float DoorFade = 0.5f;

    public string eventPrefix = "";
    public ScratchCollisionType scratchType = ScratchCollisionType.scratch;
    public SparkCuttingTask? cargoSideBuff;
    public SparkCuttingTask? cheverletDoorFix;
    public List<GameObject> scratchOutlines = new();
    public float timerOfGrind = 2f;

    protected override SparkCuttingTask? Owner => scratchType switch
    {
        ScratchCollisionType.scratch => cargoSideBuff,
        ScratchCollisionType.doorFixing => cheverletDoorFix,
        _ => null,
    };

    protected override float CutTime => timerOfGrind;
    protected override bool Acts => scratchType is ScratchCollisionType.scratch or ScratchCollisionType.doorFixing;

    protected override void OnContactStep()
    {
        if (scratchType == ScratchCollisionType.scratch) SetOwnSortingOrder(ContactSortingOrder);
    }

    protected override void OnContactEnd()
    {
        if (scratchType == ScratchCollisionType.scratch) SetOwnSortingOrder(RestSortingOrder);
    }

    protected override void Cut(Collider2D piece)
    {
        if (scratchType == ScratchCollisionType.doorFixing)
        {
            CutDoorPiece(piece);
            return;
        }
        if (scratchOutlines is { Count: > 0 } && counterOfCollision < scratchOutlines.Count)
            Extensions.SetActiveAdvanced(scratchOutlines[counterOfCollision], false);
        currentID++;
        if (!string.IsNullOrEmpty(eventPrefix)) LogCutEvent(eventPrefix + currentID + "Cut");
        DetachAndReport(piece, DropDuration, false, CallbackDelay, ScratchFade);
    }

    private void CutDoorPiece(Collider2D piece)
    {
        piece.enabled = false;
        currentID++;
        if (!string.IsNullOrEmpty(eventPrefix)) LogCutEvent(eventPrefix + currentID + "Removed");
        var parent = piece.transform.parent ? piece.transform.parent.gameObject : piece.gameObject;
        piece.gameObject.SetActive(false);
        DropPiece(parent, DropDuration, false);
        var owner = Owner;
        if (owner) owner.PlayFallingAudio();
        CallOwnerLater(parent, CallbackDelay, fallingSound: false, DoorFade);
    }
}

/// <summary>The roof-metal contact: 3 s a piece, its sprite drawn at order 10 from the first contact; every cut sends
/// the one fixed event, drops the piece and hides it when it is down.</summary>
public sealed class MetalCollision : SparkContact
{
    public const float MetalCutTime = 3f;
    public const string CutEvent = "L6_Top_MetalRemove_Part1Cut";
    public const float DropDuration = 0.75f;
    public const float CallbackDelay = 0.5f;
    public const float FadeDuration = 0.5f;

    public SparkCuttingTask? cargoSideBuff;

    protected override SparkCuttingTask? Owner => cargoSideBuff;
    protected override float CutTime => MetalCutTime;
    protected override void OnContactStep() => SetOwnSortingOrder(ContactSortingOrder);

    protected override void Cut(Collider2D piece)
    {
        currentID++;
        LogCutEvent(CutEvent);
        DetachAndReport(piece, DropDuration, true, CallbackDelay, FadeDuration);
    }
}

namespace Tandrel.Velmora.SkylarkLevel
{
    /// <summary>The coupe's bumper-mount contact: 1.5 s a piece, no event; the piece drops in half a second and hides.</summary>
    public sealed class BumperCollision : SparkContact
    {
        public const float BumperCutTime = 1.5f;
        public const float DropDuration = 0.5f;
        public const float CallbackDelay = 0.35f;
        public const float FadeDuration = 0.25f;

        public SparkCuttingTask? cargoSideBuff;

        protected override SparkCuttingTask? Owner => cargoSideBuff;
        protected override float CutTime => BumperCutTime;
        protected override void OnContactStep() => SetOwnSortingOrder(ContactSortingOrder);

        protected override void Cut(Collider2D piece)
        {
            currentID++;
            DetachAndReport(piece, DropDuration, true, CallbackDelay, FadeDuration);
        }
    }
}
