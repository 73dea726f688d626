/// <summary>The press state every hint component reads: the primary button or first finger going down this frame.</summary>
internal static class HintInput
{
    public static bool PressedThisFrame =>
        Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);

    public static bool Held => Input.GetMouseButton(0) || Input.touchCount > 0;
}

/// <summary>
/// After a few seconds without a touch, moves a hint hand along a smooth path through its waypoints (endlessly by
/// default); any new touch hides the hand and starts the wait again. The first vehicle shows its first hint sooner.
/// </summary>
public sealed class PathTween : Component
{
    public const float InactivityTime = 4f;
    /// <summary>Head start of the wait on the first vehicle, so its first hint comes after one second.</summary>
    public const float FirstVehicleHeadStart = 3f;
    public const int TouchPhaseBegan = (int)TouchPhase.Began;
    public const int PathResolution = 10;

    public Transform[] waypoints = Array.Empty<Transform>();
    public Transform? target;
    public Transform? referenceStart;
    public float moveDurationPerSegment = 1f;
    public Ease easeType = Ease.InOutSine;
    public bool loop = true;

    private Tween moveTween;
    private float inactivityTimer;
    private bool tweenStarted;

    public bool TweenStarted => tweenStarted;

    protected override void OnEnable()
    {
        tweenStarted = false;
        inactivityTimer = PlayerPrefsManager.LevelIndex == 0 ? FirstVehicleHeadStart : 0f;
    }

    protected override void Update()
    {
        var newTouch = false;
        var held = false;
        for (var i = 0; i < Input.touchCount; i++)
        {
            if ((int)Input.GetTouch(i).phase == TouchPhaseBegan) newTouch = true;
            else held = true;
        }
        if (newTouch)
        {
            if (tweenStarted && target && target.gameObject.activeSelf)
            {
                target.gameObject.SetActive(false);
                moveTween.Kill();
                tweenStarted = false;
            }
            inactivityTimer = 0f;
        }
        else if (held) inactivityTimer = 0f;

        if (tweenStarted) return;
        inactivityTimer += Time.unscaledDeltaTime;
        if (inactivityTimer < InactivityTime) return;
        StartHint();
        tweenStarted = true;
    }

    private void StartHint()
    {
        moveTween.Kill();
        if (!target || waypoints is null || waypoints.Length < 2) return;
        var path = new Vector3[waypoints.Length];
        for (var i = 0; i < waypoints.Length; i++)
        {
            if (!waypoints[i]) return;
            path[i] = waypoints[i].position;
        }
        if (!target.gameObject.activeSelf) target.gameObject.SetActive(true);
        target.position = referenceStart ? referenceStart.position : path[0];
        moveTween = target.TweenPath(path, moveDurationPerSegment * (path.Length - 1), PathType.CatmullRom, PathResolution)
            .SetEase(easeType)
            .SetLink(gameObject, LinkBehaviour.KillOnDisable)
            .SetLoops(loop ? -1 : 1, LoopType.Restart);
    }

    protected override void OnDisable() => moveTween.Kill();
}

/// <summary>Shows a hint hand after five seconds without the finger down (at once on the first vehicle).</summary>
public sealed class Handholding : Component
{
    public const float maxInactivityTime = 5f;

    public GameObject? hand;
    /// <summary>Keep the normal wait also on the first vehicle.</summary>
    public bool AddDelay;
    private float timeElapsed;

    protected override void OnEnable()
    {
        if (PlayerPrefsManager.LevelIndex == 0 && !AddDelay) timeElapsed = maxInactivityTime;
    }

    protected override void Update()
    {
        if (hand) hand.SetActive(timeElapsed >= maxInactivityTime);
        if (HintInput.Held) timeElapsed = 0f;
        else timeElapsed += Time.deltaTime;
    }
}

/// <summary>Slides its own object between two local points, once or endlessly, from each activation.</summary>
public sealed class HandMovement : Component
{
    public bool isLoop;
    public Vector3 startPos;
    public Vector3 endPos;
    public float duration = 0.5f;
    public float delay;
    public LoopType _loopType = LoopType.Yoyo;

    protected override void OnEnable()
    {
        Tweens.Kill(transform);
        transform.localPosition = startPos;
        transform.TweenLocalMove(endPos, duration).SetLoops(isLoop ? -1 : 1, _loopType).SetDelay(delay);
    }

    protected override void OnDisable() => Tweens.Kill(transform);
}

/// <summary>Moves a tool toward a target again and again (restarting), showing the player how to drag it.</summary>
public sealed class HandHoldingTool : Component
{
    public const float MoveDuration = 1.5f;

    public Transform? toolTransform;
    public Transform? targetTransform;
    public Vector3 initialPosition;

    protected override void OnEnable()
    {
        initialPosition = Vector3.Zero;
        transform.localPosition = initialPosition;
        if (!toolTransform || !targetTransform)
        {
            Log.Warning($"{name}: HandHoldingTool needs a tool and a target; nothing moves.");
            return;
        }
        toolTransform.TweenMove(targetTransform.position, MoveDuration).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable()
    {
        if (!toolTransform) return;
        Tweens.Kill(toolTransform);
        toolTransform.localPosition = initialPosition;
    }
}

/// <summary>Raises <see cref="onClick"/> on any press outside the interface, so a hint can switch itself off.</summary>
public sealed class TutorialAutoTurnOff : Component
{
    public GameEvent onClick = new();

    protected override void Update()
    {
        if (HintInput.PressedThisFrame && !Task.IsPointerOverUI()) onClick.Invoke();
    }
}

/// <summary>
/// Raises <see cref="onTap"/> when a press outside the interface lands on this object's own 2D collider (the
/// collider the hit test reports at that point) and no popup is open. Task families collect these as tap targets.
/// </summary>
public sealed class TapOnCollider : Component
{
    public const string DefaultLayerName = "Default";
    /// <summary>Every layer but the engine's ignore-ray layer.</summary>
    public static int DefaultRaycastLayers => ~(1 << LayerMask.NameToLayer("Ignore Raycast"));

    public GameEvent onTap = new();
    public Camera? mainCamera;
    public Collider2D? colliderComponent;
    public bool changeLayerAfterClick;

    protected override void OnEnable()
    {
        mainCamera = Camera.main ?? GameObject.FindObjectOfType<Camera>();
        colliderComponent = GetComponent<Collider2D>();
    }

    protected override void Update()
    {
        if (!HintInput.PressedThisFrame || Task.IsPointerOverUI()) return;
        if (changeLayerAfterClick && colliderComponent) colliderComponent.gameObject.layer = LayerMask.NameToLayer(DefaultLayerName);
        if (!mainCamera || !colliderComponent) return;
        var w = mainCamera.ScreenToWorldPoint(Input.mousePosition);
        var hit = Physics2D.OverlapPoint(new Vector2(w.X, w.Y), DefaultRaycastLayers);
        if (hit is not null && hit == colliderComponent) PerformClick();
    }

    private void PerformClick()
    {
        var ui = UIManager.Instance;
        if (ui && (ui.isPanelOpened || ui.isInternetPanel))
        {
            Log.Info("Panel is Open " + (ui.isPanelOpened ? "True" : "False"));
            return;
        }
        onTap.Invoke();
    }
}
