/// <summary>
/// A trash pick-up: the task arms its items one at a time; a tap picks the armed one; when every item is picked
/// it raises <see cref="onStageCompleted"/> (bind the hand-over) and hides its own object. Members differ in how
/// they count: the first car and the sedan at each picking tap (the next item armed a second later), the coupe and
/// the sports car when a pile reports its flight done (the next armed at once).
/// </summary>
[EndsThroughCall(nameof(CheckCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public abstract class TrashRemovalTask<TItem> : Task where TItem : TrashItem
{
    public const float NextItemDelay = 1f;

    public TItem[] _trashes = Array.Empty<TItem>();
    public GameEvent onStageCompleted = new();
    public string eventPrefix = "";
    [Transient] public int currentTrashID;

    /// <summary>The wait between the last item and the hand-over.</summary>
    protected abstract float HandOverDelay { get; }
    /// <summary>True: counted at each tap (<see cref="EnableNextTrash"/>); false: in <see cref="CheckCompletion"/>.</summary>
    protected abstract bool CountsAtTap { get; }

    protected IReadOnlyList<TItem> Items => _trashes ?? Array.Empty<TItem>();
    protected bool AllPicked
    {
        get
        {
            foreach (var t in Items)
                if (t && !t.isCompleted) return false;
            return true;
        }
    }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        currentTrashID = 0;
        if (Items.Count == 0 || !Items[0])
        {
            Log.Error($"{name}: no trash to pick; the task hands over.");
            Finish();
            return;
        }
        Items[0].StartEffect();
        OnStarted();
        if (!CountsAtTap) return;
        foreach (var t in Items)
            if (t) t.onStart.AddListener(EnableNextTrash);
    }

    /// <summary>The member's extra start (popup, wired start).</summary>
    protected virtual void OnStarted() { }

    private void EnableNextTrash()
    {
        currentTrashID++;
        LogItem(currentTrashID);
        if (AllPicked || currentTrashID >= Items.Count) return;
        Tweens.DelayedCall(NextItemDelay, () =>
        {
            if (this && currentTrashID < Items.Count && Items[currentTrashID]) Items[currentTrashID].Arm();
        });
    }

    /// <summary>Bound to every item's <c>onCompletion</c>: completes once every item is picked.</summary>
    public void CheckCompletion()
    {
        if (isCompleted) return;
        if (!CountsAtTap)
        {
            currentTrashID++;
            LogItem(currentTrashID);
        }
        isCompleted = AllPicked;
        if (isCompleted)
        {
            Finish();
            return;
        }
        if (!CountsAtTap && currentTrashID < Items.Count && Items[currentTrashID]) Items[currentTrashID].Arm();
    }

    private void Finish()
    {
        isCompleted = true;
        Tweens.DelayedCall(HandOverDelay, () =>
        {
            if (!HandOver.StillPlaying(this)) return;
            onStageCompleted.Invoke();
            gameObject.SetActive(false);
        });
    }

    /// <summary>The per-item analytics step of item <paramref name="n"/> (from 1).</summary>
    protected virtual void LogItem(int n)
    {
        if (!string.IsNullOrEmpty(eventPrefix)) LogStartEvent(eventPrefix + "Click" + n);
    }

    /// <summary>Opens the praise popup, which holds the piles' taps until it is closed.</summary>
    protected static void OpenPopup(Action? onClose, bool showInterstitial, string interstitialPrefix)
    {
        var ui = UIManager.Instance;
        if (ui) ui.OpenCloseDoingGreat(true, DoingGreatPicture, onClose, showInterstitial, interstitialPrefix);
    }

    public const int DoingGreatPicture = 2;
}

/// <summary>The first car's engine-bay trash.</summary>
public sealed class TrashRemoval : TrashRemovalTask<Trash>
{
    public TrashRemoval() => eventPrefix = "L1_Engine_Trash_";
    protected override float HandOverDelay => 1f;
    protected override bool CountsAtTap => true;
}

namespace Tandrel.Velmora.Level2
{
    /// <summary>The sedan's interior trash; may open the praise popup at its start.</summary>
    public sealed class TrashRemoval : TrashRemovalTask<Trash>
    {
        public bool displayPanel = true;
        public bool showInterstitial = true;
        public string interstitialEventPrefix = "";
        public string eventStringForPopupOpen = "";
        public string eventStringForPopupClose = "";

        protected override float HandOverDelay => 0.5f;
        protected override bool CountsAtTap => true;

        protected override void OnStarted()
        {
            if (!displayPanel) return;
            StageLog(eventStringForPopupOpen);
            OpenPopup(() => StageLog(eventStringForPopupClose), showInterstitial, interstitialEventPrefix);
        }

        private static void StageLog(string name)
        {
            if (string.IsNullOrEmpty(name)) return;
            var ui = UIManager.Instance;
            var stage = ui ? ui._stage : null;
            if (stage) stage.LogStartEvent(name);
        }
    }
}

namespace Tandrel.Velmora.SkylarkLevel
{
    /// <summary>The coupe's interior trash: each pile's end is a completion step.</summary>
    public sealed class TrashRemoval : TrashRemovalTask<Trash>
    {
        public GameEvent onStageStart = new();

        public TrashRemoval() => eventPrefix = "L7_Interior_Trash_Trash";
        protected override float HandOverDelay => 1f;
        protected override bool CountsAtTap => false;
        protected override void OnStarted() => onStageStart.Invoke();

        protected override void LogItem(int n) =>
            LogCompleteEvent(Items.Count == 1 ? eventPrefix + "Click" : eventPrefix + "Click" + n);
    }
}

namespace Tandrel.Velmora.PorscheLevel
{
    /// <summary>The sports car's seat trash; its popup always asks for an interstitial when closed.</summary>
    public sealed class TrashRemoval : TrashRemovalTask<Trash>
    {
        public bool displayPanel = true;
        public string interstitialEventPrefix = "";

        public TrashRemoval() => eventPrefix = "L6_Interior_SeatTrash_Trash";
        protected override float HandOverDelay => 1f;
        protected override bool CountsAtTap => false;

        protected override void OnStarted()
        {
            if (displayPanel) OpenPopup(null, true, interstitialEventPrefix);
        }
    }
}
