/// <summary>
/// One step of a vehicle's restoration: the root component of a stage template. Holds its tasks in play order and
/// hands over from one to the next; after the last task it asks the level for the next stage. Also owns the
/// cameras, the celebration sparkles, the outside / inside set-up switch, a delayed interstitial request and a
/// one-time reduction of its particle effects on devices with little memory.
/// </summary>
public class Stage : Component
{
    public const float NextStageDelay = 1f;
    public const float InterstitialDelay = 1.75f;
    public const float SetupFadeDuration = 0.2f;

    [Serialized] internal Task[] _tasks = Array.Empty<Task>();
    public Camera? _mainCamera;
    /// <summary>Draws the tool layer; may be absent.</summary>
    public Camera? _overlayCamera;
    public GameObject? _sparkles;
    /// <summary>Index of the current task in the play order; -1 before the first.</summary>
    public int taskId = -1;
    public GameObject? carSetupMain;
    public GameObject? carSetupInside;
    public bool switchOnStart = true;
    internal Level? _currentLevel;
    public int lowMemoryThreshold = 3072;
    public int mediumMemoryThreshold = 5120;
    public int lowDivider = 4;
    public int mediumDivider = 2;

    private bool _lastHandedOver;
    private Action? _onScreenResized;

    public IReadOnlyList<Task> Tasks => _tasks ?? Array.Empty<Task>();
    public Level? CurrentLevel => _currentLevel;

    /// <summary>The task being played, or null outside the play order.</summary>
    public Task? CurrentTask => taskId >= 0 && taskId < Tasks.Count ? Tasks[taskId] : null;

    protected override void Start()
    {
        if (carSetupMain && carSetupInside && switchOnStart)
        {
            carSetupMain.SetActive(true);
            carSetupInside.SetActive(!carSetupMain.activeInHierarchy);
        }
        ParticleReducer.Apply(this);
    }

    // A window can be resized at any moment: the task being played re-frames its view for the new shape at once.
    protected override void OnEnable() => Screen.Resized += _onScreenResized ??= RefitCurrentView;

    protected override void OnDisable()
    {
        if (_onScreenResized is not null) Screen.Resized -= _onScreenResized;
    }

    private void RefitCurrentView()
    {
        var task = CurrentTask;
        if (task && _mainCamera) task.RefitCameraView(_mainCamera, _overlayCamera);
    }

    /// <summary>Binds the stage to a level and starts its first task.</summary>
    public void LoadStage(Level _level)
    {
        Bind(_level);
        LoadNextTask();
    }

    internal void Bind(Level? level)
    {
        _currentLevel = level;
        taskId = -1;
        _lastHandedOver = false;
    }

    /// <summary>The hand-over: completes the task being left, hides its visuals when the next task uses others, and
    /// starts the next one; after the last task asks the level for the next stage.</summary>
    [HandOverCall]
    public void LoadNextTask()
    {
        var tasks = Tasks;
        if (_lastHandedOver)
        {
            // Every task hands over once; a second request after the last would ask for the next stage twice.
            Log.Warning($"LoadNextTask on {name} after its last task was handed over; ignored.");
            return;
        }
        taskId++;
        Log.Info("LoadNextTask from stage" + taskId);

        if (taskId < tasks.Count)
        {
            var next = tasks[taskId];
            if (taskId > 0)
            {
                var old = tasks[taskId - 1];
                if (old)
                {
                    old.OnTaskComplete(taskId);
                    if (old.parentObject && (!next || old.parentObject != next.parentObject)) old.parentObject.SetActive(false);
                }
            }
            if (!next)
            {
                Log.Error($"{name}: task {taskId} is missing; moving on.");
                LoadNextTask();
                return;
            }
            LockEverySurface();
            next.gameObject.SetActive(true);
            next.StartTask(this);
            return;
        }

        _lastHandedOver = true;
        LockEverySurface();
        if (taskId == tasks.Count && tasks.Count > 0 && tasks[taskId - 1]) tasks[taskId - 1].OnTaskComplete(taskId);
        if (_currentLevel) _currentLevel.LoadNextStage(NextStageDelay);
        else Log.Warning($"{name}: no level to ask for the next stage.");
        PlayerPrefsManager.IsCleanListActive = false;
    }

    /// <summary>
    /// Switches off the pointer input of every task's surfaces. A surface scratches only while its own task runs: the
    /// task starting next switches its own on again once its first view is set, while a task not yet started or
    /// already left keeps its dirt (a drag in the trash task must not wipe the engine dust waiting for the next one).
    /// </summary>
    private void LockEverySurface()
    {
        foreach (var task in Tasks)
        {
            if (!task) continue;
            foreach (var s in task.ScratchSurfaces)
                if (s) s.inputEnabled = false;
        }
    }

    [HandOverCall]
    public void LoadTaskWithDelay(float delay)
    {
        Tweens.DelayedCall(delay, () =>
        {
            if (this) LoadNextTask();
        });
    }

    /// <summary>Jumps to a task of the play order.</summary>
    [HandOverCall]
    public void LoadTaskAtIndex(int index)
    {
        var tasks = Tasks;
        if (index < 0 || index >= tasks.Count)
        {
            Log.Error(string.Format("LoadTaskAtIndex: index {0} out of range (0 - {1})", index, tasks.Count - 1));
            return;
        }
        var target = tasks[index];
        if (!target)
        {
            Log.Error($"LoadTaskAtIndex: task {index} of {name} is missing.");
            return;
        }
        var current = CurrentTask;
        if (current)
        {
            current.OnTaskComplete(index);
            if (current.parentObject && current.parentObject != target.parentObject) current.parentObject.SetActive(false);
            current.gameObject.SetActive(false);
        }
        taskId = index;
        _lastHandedOver = false;
        LockEverySurface();
        target.gameObject.SetActive(true);
        target.StartTask(this);
        Log.Info(string.Format("Loaded task at index {0}", index));
    }

    public void UpdateMainCamera(Camera mainCamera) => _mainCamera = mainCamera;

    /// <summary>Switches between the outside (true) and inside (false) set-ups behind a short fade.</summary>
    public void ChangeCarSetup(bool value)
    {
        var ui = UIManager.Instance;
        var fade = ui ? ui.fadeImage : null;
        void Switch()
        {
            if (carSetupMain) carSetupMain.SetActive(value);
            if (carSetupInside) carSetupInside.SetActive(!value);
        }
        if (!fade)
        {
            Log.Warning($"{name}: no fade image; switching the set-up without a fade.");
            Switch();
            return;
        }
        Extensions.FadeOut(fade, () =>
        {
            Switch();
            Extensions.FadeIn(fade, () => fade.gameObject.SetActive(false), SetupFadeDuration, 0f);
        }, SetupFadeDuration);
    }

    public void LogStartEvent(string log)
    {
        var t = CurrentTask;
        if (t) t.LogStartEvent(log);
    }

    public void LogCompleteEvent(string log)
    {
        var t = CurrentTask;
        if (t) t.LogCompleteEvent(log);
    }

    /// <summary>Opens the interstitial gate 1.75 s from now (unscaled time), with no completion callback.</summary>
    public void ShowInterstitial(string eventPrefix)
    {
        Tweens.DelayedCall(InterstitialDelay, () =>
        {
            var hub = ServiceManager.instance;
            if (hub) hub.ShowInterstitial(eventPrefix);
            else Log.Warning("ShowInterstitial: no service hub.");
        });
    }
}
