namespace Tandrel.Velmora.SquidGame;

/// <summary>
/// One worn item of the pickup's engine bay that a tap swaps for its new picture: armed by its task (its first child,
/// the hint marker, shown), a tap on its own collider slides it aside, changes its picture at the far point, and
/// brings it back with a small scale pulse; then <see cref="onSwitchComplete"/> fires. It swaps once.
/// </summary>
public sealed class MovableItem : Component
{
    public Sprite? targetSprite;
    public float moveDistance = 5f;
    public float moveDuration = 0.5f;
    public float scaleUpFactor = 1.2f;
    public float scaleDuration = 0.3f;
    public GameEvent onSwitchComplete = new();
    [Transient] public SpriteRenderer? spriteRenderer;
    [Transient] public Vector3 initialPosition;
    [Transient] public Vector3 initialScale;
    [Transient] public bool isSwitching;
    [Transient] public Camera? mainCamera;
    [Transient] public Collider2D? colliderComponent;
    [Transient] public bool isStarted;
    [Transient] public bool isCompleted;

    /// <summary>Arms the item: it takes a tap from now on, its hint marker shown.</summary>
    public void StartEffect()
    {
        isStarted = true;
        isCompleted = false;
        mainCamera = Camera.main;
        colliderComponent = GetComponent<Collider2D>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        initialPosition = transform.position;
        initialScale = transform.localScale;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!isStarted || isCompleted || isSwitching || !HintInput.PressedThisFrame) return;
        // A tap that lands on the interface or on an open popup (the task opens one as it starts) is not meant for the
        // engine bay.
        var ui = UIManager.Instance;
        if ((ui && (ui.isPanelOpened || ui.isInternetPanel)) || Task.IsPointerOverUI()) return;
        if (!mainCamera || !colliderComponent) return;
        var w = mainCamera.ScreenToWorldPoint(Input.mousePosition);
        // A ray with no direction is a point test: the topmost collider under the finger.
        var hit = Physics2D.OverlapPoint(new Vector2(w.X, w.Y));
        if (hit is not null && hit == colliderComponent) SwitchSprite();
    }

    /// <summary>The swap: out to the right, the new picture, back with a pulse; then <see cref="onSwitchComplete"/>.</summary>
    public void SwitchSprite()
    {
        isSwitching = true;
        if (colliderComponent) colliderComponent.enabled = false;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
        var t = transform;
        Tweens.Sequence()
            .Append(t.TweenMove(initialPosition + new Vector3(moveDistance, 0f, 0f), moveDuration))
            .AppendCallback(() =>
            {
                if (spriteRenderer && targetSprite is not null) spriteRenderer.sprite = targetSprite;
            })
            .Append(t.TweenMove(initialPosition, moveDuration))
            .Join(t.TweenScale(initialScale * scaleUpFactor, scaleDuration / 2f).SetLoops(2, LoopType.Yoyo))
            .OnComplete(() =>
            {
                if (!this) return;
                isSwitching = false;
                isCompleted = true;
                onSwitchComplete.Invoke();
            });
    }
}

/// <summary>
/// The pickup's worn engine items swapped by taps, one at a time in <see cref="_items"/> order: the first is armed as
/// the task starts (and the doing-great popup opens, with an interstitial when it closes); each finished swap
/// (<see cref="CheckCompletion"/>, bound to every item's <see cref="MovableItem.onSwitchComplete"/>) arms the next;
/// a second after the last <see cref="onStageCompleted"/> fires (bind the hand-over) and the task hides.
/// </summary>
[EndsThroughCall(nameof(CheckCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class ReplaceItems : Task
{
    public const int PanelPicture = 2;
    public const float HandOverDelay = 1f;

    public MovableItem[] _items = Array.Empty<MovableItem>();
    public GameEvent onStageCompleted = new();
    public bool displayPanel = true;
    public string interstitialEventPrefix = "";
    /// <summary>Items swapped so far, and so the index of the next one to arm.</summary>
    [Transient] public int currentTrashID;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        currentTrashID = 0;
        if (_items.Length == 0 || !_items[0]) Log.Error($"{name}: no items to swap; the task can't end.");
        else _items[0].StartEffect();
        var ui = UIManager.Instance;
        if (displayPanel && ui) ui.OpenCloseDoingGreat(true, PanelPicture, null, true, interstitialEventPrefix);
    }

    public void CheckCompletion()
    {
        if (isCompleted) return;
        currentTrashID++;
        var all = true;
        foreach (var item in _items)
            if (!item || !item.isCompleted) all = false;
        isCompleted = all;
        if (all)
        {
            Tweens.DelayedCall(HandOverDelay, () =>
            {
                if (!HandOver.StillPlaying(this)) return;
                onStageCompleted.Invoke();
                gameObject.SetActive(false);
            });
            return;
        }
        if (currentTrashID >= _items.Length || !_items[currentTrashID]) return;
        var next = _items[currentTrashID];
        next.StartEffect();
        var box = next.GetComponent<BoxCollider2D>();
        if (box) box.enabled = true;
    }
}
