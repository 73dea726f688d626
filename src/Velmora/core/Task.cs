using System.Globalization;

/// <summary>
/// Base of every touch activity: a component on a child object of a stage, started by the stage one after the
/// other. It keeps the per-frame tap state, runs the start sequence (current stage, visuals on, surfaces locked,
/// objects hidden, progress icon, start event), steps through the task's camera views and logs the start and
/// completion events. Subclasses override <see cref="StartTask"/> and usually <see cref="Update"/>, calling the base
/// first, decide themselves when they are done and then hand over through the stage.
/// </summary>
public class Task : Component
{
    public const float MinZoomSize = 3f;
    public const float MaxZoomSize = 18f;
    public const float FirstViewDelay = 0.1f;

    /// <summary>Attribution sub-level counter; the reported level is this plus the level's starting number.</summary>
    public int levelID = 1;
    public bool logStartEvent = true;
    public string startedEventString = "";
    public bool logCompleteEvent = true;
    /// <summary>Logged when the stage leaves the task; emptied once logged, so it is sent once.</summary>
    public string completedEventString = "";
    /// <summary>When set, every view zooms to fit this object instead of using the view's size.</summary>
    public CameraTarget? cameraTargetReference;
    public float cameraTweenDuration = 0.5f;
    /// <summary>Kept for the scene data; the camera moves always run linear.</summary>
    public Ease cameraEasyType = Ease.Linear;
    /// <summary>Holds the task's visuals; shown at start, hidden by the stage when the next task has another.</summary>
    public GameObject? parentObject;
    public Sprite? progressIcon;
    [Serialized] protected internal CameraView[] _cameraViews = Array.Empty<CameraView>();
    [Serialized] protected internal GameObject[] _objectsToDisable = Array.Empty<GameObject>();
    [Serialized] protected internal ScratchSurface[] _scratchCardManagers = Array.Empty<ScratchSurface>();
    public bool isInputEnabled = true;

    /// <summary>The stage of the task started most recently.</summary>
    public static Stage? _stage;

    protected internal int currentViewID = -1;
    /// <summary>The task is live: its first view has been set (or it has none and 0.1 s have passed).</summary>
    protected internal bool isStarted;
    /// <summary>Set by subclasses when they finish.</summary>
    protected internal bool isCompleted;
    /// <summary>A counted press is in progress.</summary>
    protected internal bool isTapped { get; private set; }
    /// <summary>A counted press began this frame.</summary>
    protected internal bool isTappedDown;
    /// <summary>The press ended this frame.</summary>
    protected internal bool isTappedUp;
    /// <summary>The primary pointer's raw state this frame.</summary>
    protected internal bool mouseDown { get; private set; }
    protected internal bool mouseUp { get; private set; }
    protected internal bool mouseHeld { get; private set; }
    /// <summary>The pointer is down over an interface element this frame.</summary>
    protected internal bool pointerOverUI { get; private set; }
    /// <summary>Game-clock time the task (or its current attribution sub-level) started.</summary>
    protected internal float startTime;

    public IReadOnlyList<CameraView> CameraViews => _cameraViews ?? Array.Empty<CameraView>();
    public IReadOnlyList<ScratchSurface> ScratchSurfaces => _scratchCardManagers ?? Array.Empty<ScratchSurface>();
    public bool IsStarted => isStarted;
    public bool IsCompleted => isCompleted;

    // ------------------------------------------------------------------ per frame

    /// <summary>Refreshes the tap state; overriding tasks call it first.</summary>
    protected override void Update() => UpdateTapState();

    private void UpdateTapState()
    {
        mouseDown = Input.GetMouseButtonDown(0);
        mouseUp = Input.GetMouseButtonUp(0);
        mouseHeld = Input.GetMouseButton(0);

        // Asked at most once a frame, and only when a press could start or go on.
        var overUI = (mouseDown || mouseHeld) && IsPointerOverUI();
        pointerOverUI = overUI;

        isTappedDown = mouseDown && !overUI;
        if (isTappedDown) isTapped = true;

        isTappedUp = mouseUp;
        if (isTappedUp) isTapped = false;

        // A press that began over the interface counts once the finger has left it.
        if (mouseHeld && !isTapped && !overUI)
        {
            isTappedUp = false;
            isTapped = true;
            isTappedDown = true;
        }
    }

    // ------------------------------------------------------------------ start

    /// <summary>The start sequence; called by the stage. Overrides call it first.</summary>
    public virtual void StartTask(Stage stage)
    {
        startTime = Time.time;
        _stage = stage;
        var ui = UIManager.Instance;
        if (ui) ui._stage = stage;
        else Log.Warning($"{name}: no interface manager in the scene; the task starts without it.");

        currentViewID = -1;
        if (parentObject) parentObject.SetActive(true);
        else Log.Warning($"{name}: task has no parentObject.");

        SetSurfacesInput(false);
        foreach (var go in _objectsToDisable ?? Array.Empty<GameObject>())
            if (go) go.SetActive(false);

        var main = stage ? stage._mainCamera : null;
        var overlay = stage ? stage._overlayCamera : null;
        var views = CameraViews;
        if (!IsTablet() && !cameraTargetReference && views.Count > 0 && views[0] && main)
        {
            var size = views[0].cameraMobileSize;
            if (main.orthographicSize < size)
            {
                main.orthographicSize = size;
                if (overlay) overlay.orthographicSize = size;
            }
        }

        Tweens.DelayedCall(FirstViewDelay, () =>
        {
            if (!this) return;
            var v = CameraViews;
            if (currentViewID == -1 && v.Count > 0 && v[0]) v[0].onViewSet.AddListener(OnCameraTransitionFinished);
            else isStarted = true;
            NextCameraView(main, overlay);
        });

        if (ui && ui._progressBar) ui._progressBar.UpdateIcon(progressIcon);

        if (logStartEvent && !string.IsNullOrEmpty(startedEventString)) LogStartEvent(startedEventString);
    }

    /// <summary>Switches the surfaces' input on (when <see cref="isInputEnabled"/>) and marks the task live.</summary>
    public void OnCameraTransitionFinished()
    {
        if (isInputEnabled) SetSurfacesInput(true);
        isStarted = true;
    }

    protected void SetSurfacesInput(bool on)
    {
        foreach (var s in _scratchCardManagers ?? Array.Empty<ScratchSurface>())
            if (s) s.inputEnabled = on;
    }

    // ------------------------------------------------------------------ completion

    /// <summary>Called by the stage on the task it leaves; logs the completion name once.</summary>
    public virtual void OnTaskComplete(int taskID)
    {
        if (!logCompleteEvent) return;
        LogCompleteEvent(completedEventString);
        if (!string.IsNullOrEmpty(completedEventString))
        {
            levelID++;
            startTime = Time.time;
        }
        completedEventString = "";
    }

    /// <summary>A new attribution sub-level of the same task.</summary>
    public void UpdateLevelID()
    {
        levelID++;
        startTime = Time.time;
    }

    // ------------------------------------------------------------------ cameras

    public virtual void NextCameraView()
    {
        var stage = _stage;
        NextCameraView(stage ? stage._mainCamera : null, stage ? stage._overlayCamera : null);
    }

    public virtual void NextCameraView(Camera? _mainCamera, Camera? _overlayCamera)
    {
        currentViewID++;
        var views = CameraViews;
        if (currentViewID >= views.Count || !views[currentViewID])
        {
            Log.Warning("No camera view found");
            return;
        }
        var view = views[currentViewID];
        view.onViewStart.Invoke();
        var (position, size) = view.ForScreen();

        if (!_mainCamera)
        {
            Log.Warning($"{name}: no main camera to move to view {currentViewID}.");
            return;
        }

        if (cameraTargetReference)
        {
            ApplyCameraOrtho(view, position, _mainCamera, _overlayCamera);
            return;
        }

        MoveCamera(_mainCamera, position, size);
        if (_overlayCamera) MoveCamera(_overlayCamera, position, size);
        FireViewSetLater(view);
    }

    /// <summary>
    /// Called when the screen changes shape: the cameras stand at once where the current view wants them on the new
    /// screen (phone or tablet values, or a fresh zoom-to-fit), cutting short any camera move under way. Before the
    /// first view, or past the last, nothing moves.
    /// </summary>
    public void RefitCameraView(Camera main, Camera? overlay)
    {
        var views = CameraViews;
        if (currentViewID < 0 || currentViewID >= views.Count || !views[currentViewID]) return;
        var (position, size) = views[currentViewID].ForScreen();
        SnapCamera(main, position, size);
        // The fit is measured from where the camera now stands, as when the view was first set.
        if (cameraTargetReference && FitSize(cameraTargetReference.gameObject, main) is { } fitted) main.orthographicSize = size = fitted;
        if (overlay) SnapCamera(overlay, position, size);
    }

    private static void SnapCamera(Camera cam, Vector3 position, float size)
    {
        Tweens.Kill(cam);
        Tweens.Kill(cam.transform);
        cam.orthographicSize = size;
        cam.transform.position = position;
    }

    private void MoveCamera(Camera cam, Vector3 position, float size)
    {
        cam.TweenOrthoSize(size, cameraTweenDuration).SetEase(Ease.Linear);
        cam.transform.TweenMove(position, cameraTweenDuration).SetEase(Ease.Linear);
    }

    private void FireViewSetLater(CameraView view) =>
        Tweens.DelayedCall(cameraTweenDuration, () =>
        {
            if (view) view.onViewSet.Invoke();
        });

    /// <summary>Zooms so the target's renderers fit the screen, moving to the view's position.</summary>
    private void ApplyCameraOrtho(CameraView view, Vector3 position, Camera main, Camera? overlay)
    {
        var fitted = FitSize(cameraTargetReference!.gameObject, main);
        var size = fitted ?? view.ForScreen().size;
        // Without renderers there is nothing to fit: the view's own size keeps the task from waiting for a view that
        // would never be set.
        if (fitted is null) Log.Warning("No renderers found on the target object.");
        MoveCamera(main, position, size);
        if (overlay) MoveCamera(overlay, position, size);
        FireViewSetLater(view);
    }

    /// <summary>
    /// The orthographic size that shows every renderer of <paramref name="target"/> (and its active children) from
    /// where <paramref name="cam"/> stands now, clamped to 3..18; null without renderers.
    /// </summary>
    public static float? FitSize(GameObject target, Camera cam)
    {
        var renderers = target.GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0) return null;
        var box = renderers[0].bounds;
        var min = box.min;
        var max = box.max;
        for (var i = 1; i < renderers.Length; i++)
        {
            var b = renderers[i].bounds;
            min = Vector2.Min(min, b.min);
            max = Vector2.Max(max, b.max);
        }
        var toLocal = Quaternion.Inverse(cam.transform.rotation);
        var origin = cam.transform.position;
        float largestX = 0f, largestY = 0f;
        foreach (var corner in new[] { new Vector3(min.X, min.Y, 0f), new Vector3(max.X, min.Y, 0f), new Vector3(min.X, max.Y, 0f), new Vector3(max.X, max.Y, 0f) })
        {
            var local = Vector3.Transform(corner - origin, toLocal);
            largestX = MathF.Max(largestX, MathF.Abs(local.X));
            largestY = MathF.Max(largestY, MathF.Abs(local.Y));
        }
        var aspect = cam.aspect > 0f ? cam.aspect : 1f;
        return MathX.Clamp(MathF.Max(largestY, largestX / aspect), MinZoomSize, MaxZoomSize);
    }

    /// <summary>Wired: a present target replaces the zoom target; an absent one is ignored.</summary>
    public void ChangeCameraTarget(CameraTarget? target)
    {
        if (target) cameraTargetReference = target;
    }

    public bool IsTablet() => CameraView.IsTabletScreen();

    // ------------------------------------------------------------------ analytics

    /// <summary>Logs a step start to every service; "Start" and "Show" names also open an attribution level.</summary>
    public void LogStartEvent(string eventString)
    {
        if (string.IsNullOrEmpty(eventString)) return;
        if (eventString.Contains("Start", StringComparison.Ordinal) || eventString.Contains("Show", StringComparison.Ordinal))
        {
            if (IsSilencedInfoCard()) return;
            var level = CurrentLevel();
            var vehicle = level ? level.vehicleName : "";
            if (string.IsNullOrEmpty(vehicle)) return;
            var attributionName = ReplaceAndTrim(eventString, vehicle, 1);
            Log.Info(attributionName);
            Analytics.AdjustLevelStart(attributionName, levelID + level!.startingLevelID);
        }
        Analytics.LogFirebase(eventString, null);
        Analytics.LogAppMetrica(eventString);
        Analytics.LogGAStart(eventString);
        Analytics.LogAmplitude(eventString);
    }

    /// <summary>Logs a step completion to every service; "Comp" and "Close" names also finish the attribution level.</summary>
    public void LogCompleteEvent(string eventString)
    {
        if (string.IsNullOrEmpty(eventString)) return;
        if (eventString.Contains("Comp", StringComparison.Ordinal) || eventString.Contains("Close", StringComparison.Ordinal))
        {
            if (IsSilencedInfoCard()) return;
            Analytics.playtime = PlaytimeText(Time.time - startTime);
            Analytics.AdjustLevelComplete();
        }
        Analytics.LogFirebase(eventString, null);
        Analytics.LogAppMetrica(eventString);
        Analytics.LogGAComplete(eventString);
        Analytics.LogAmplitude(eventString);
    }

    /// <summary>Whole seconds, rounded up, as decimal text.</summary>
    public static string PlaytimeText(float seconds)
    {
        // Float clock values carry noise (12.0 may arrive as 12.0000005); a thousandth of a second is not a second.
        var whole = (int)MathF.Ceiling(MathF.Round(MathF.Max(0f, seconds), 3));
        return whole.ToString(CultureInfo.InvariantCulture);
    }

    private bool IsSilencedInfoCard()
    {
        var card = GetComponent<BasicTask>();
        return card is not null && !card.isOverrideDataLens;
    }

    private static Level? CurrentLevel()
    {
        var stage = _stage;
        return stage ? stage._currentLevel : null;
    }

    /// <summary>
    /// The attribution name: <paramref name="newPrefix"/> followed by the parts of <paramref name="input"/> between the
    /// first <paramref name="partsToRemove"/> and the last, joined with '_'; the input unchanged when too short.
    /// </summary>
    public static string ReplaceAndTrim(string input, string newPrefix, int partsToRemove)
    {
        if (input is null) return "";
        var parts = input.Split('_');
        var n = parts.Length;
        if (partsToRemove < 0 || partsToRemove + 1 >= n) return input;
        return newPrefix + "_" + string.Join('_', parts, partsToRemove, n - 1 - partsToRemove);
    }

    /// <summary>Whether the pointer is over an interface element (the first touch when there is one).</summary>
    public static bool IsPointerOverUI()
    {
        var es = Runtime.Current.FindService<UIEventSystem>();
        if (es is null) return false;
        if (Input.touchCount > 0) return es.IsPointerOverUI(Input.GetTouch(0).position);
        return es.IsPointerOverUI();
    }
}
