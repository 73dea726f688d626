/// <summary>
/// The washing family: a tool (water gun, foam cannon, heat gun, cloth, buffer, blower, sponge, vacuum, spray bottle)
/// follows the player's finger over the task's scratch surfaces until the dirt is gone. This class is the one frame step every
/// member shares, and the pieces its finishers are made of:
/// <list type="bullet">
/// <item>the per-frame step: once the member is live, the scratch input gating, then while pressed the tool's
/// effects on and the tool under the finger, otherwise the effects off. A finished task's tool stays where it is and
/// its effects stay off, whatever the finger does; a press that began on the interface locks every surface until that
/// finger is lifted, for every member;</item>
/// <item>the completion guard (<see cref="TryFinish"/>), so a finisher may be bound to several surfaces' completions;</item>
/// <item>the hand-overs: straight on, after a stage delay, after a delay of the task's own, or through the
/// interstitial gate.</item>
/// </list>
/// A member states its tool and effects (the overridable properties), its start, and its finishers.
/// </summary>
public abstract class ScratchToolTask : Task
{
    /// <summary>Raised when the task starts (each member says when).</summary>
    public GameEvent onStageStarted = new();
    /// <summary>Raised when the task is done; for the wired members the template's binding hands over.</summary>
    public GameEvent onStageCompleted = new();

    // ------------------------------------------------------------------ what a member states

    /// <summary>The tool's scene object: shown, moved and slid by the family.</summary>
    protected abstract GameObject? ToolObject { get; }

    /// <summary>A water-gun tool: placed through <see cref="Tool.MoveTool"/>, which maps the finger into the overlay
    /// camera. Without one the tool object goes to the finger's main-camera world point at <see cref="ToolDepth"/>.</summary>
    protected virtual Tool? FingerTool => null;

    protected virtual float ToolDepth => 0f;

    /// <summary>The particle object shown while the tool works.</summary>
    protected virtual GameObject? Particles => null;

    /// <summary>The tool's looping sound, unmuted while the tool works.</summary>
    protected virtual AudioSource? Sound => null;

    /// <summary>Whether the sound's own object is shown with the first press as well.</summary>
    protected virtual bool ShowsSoundObject => false;

    /// <summary>Whether the tool step runs this frame: by default from the first view to completion.</summary>
    protected virtual bool IsLive => isStarted && !isCompleted;

    /// <summary>
    /// A member that asks every frame whether the finger is over the interface: its tool works on every frame a finger
    /// is down off the interface and idles on every frame the finger is over it, wherever the press began (the others
    /// go on working when a press that began on the vehicle slides onto a button). The gating still locks the surfaces
    /// under a press that began on the interface.
    /// </summary>
    protected virtual bool TestsInterfaceEachFrame => false;

    /// <summary>Runs on every pressed frame before the tool moves (a first-time hint goes away here).</summary>
    protected virtual void OnPressed() { }

    // ------------------------------------------------------------------ the shared frame

    protected override void OnEnable() => isStarted = false;

    /// <summary>The base start, and the tool's effects off until the first press.</summary>
    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        _handOverAsked = false;
        isStarted = false;
        if (!ToolObject) Log.Warning($"{name}: no tool is set; the task plays without one.");
        SetEffects(false);
    }

    protected override void Update()
    {
        base.Update();
        if (!IsLive)
        {
            if (isCompleted) SetEffects(false);
            return;
        }
        if (!ScratchTools.GateInput(this, ScratchSurfaces)) return;
        ToolStep();
    }

    /// <summary>The tool step of a live frame, after the gating: while pressed the effects on and the tool under the
    /// finger, otherwise the effects off. The spray bottles replace it with their press-and-release cycle.</summary>
    protected virtual void ToolStep()
    {
        if (TestsInterfaceEachFrame ? !mouseHeld || pointerOverUI : !isTapped)
        {
            SetEffects(false);
            return;
        }
        OnPressed();
        SetEffects(true);
        FollowFinger();
    }

    /// <summary>Puts the tool under the finger: a water gun through its own mapping, any other tool object at the
    /// finger's main-camera world point.</summary>
    protected void FollowFinger()
    {
        var gun = FingerTool;
        if (gun)
        {
            gun.MoveTool();
            return;
        }
        var tool = ToolObject;
        if (tool) ScratchTools.FollowPointer(tool.transform, ToolDepth);
    }

    /// <summary>Switches the particle object and the sound together (only what changes).</summary>
    protected void SetEffects(bool on)
    {
        SetParticles(on);
        var sound = Sound;
        if (!sound) return;
        if (sound.mute == on) sound.mute = !on;
        if (on && ShowsSoundObject && !sound.gameObject.activeSelf) sound.gameObject.SetActive(true);
    }

    protected void SetParticles(bool on)
    {
        var particles = Particles;
        if (particles && particles.activeSelf != on) particles.SetActive(on);
    }

    /// <summary>Shows or hides the tool (bound in templates); a member whose tool waits at a spot of its own puts it
    /// there.</summary>
    public virtual void WaterGunToggle(bool value) => SetToolShown(value);

    /// <summary>Shows or hides the tool's particles (bound in templates).</summary>
    public void WaterGunParticlesToggle(bool value) => SetParticles(value);

    protected void SetToolShown(bool shown)
    {
        var tool = ToolObject;
        if (tool) tool.SetActive(shown);
    }

    // ------------------------------------------------------------------ finishing

    /// <summary>
    /// The completion guard: false when the task is already done, or when <paramref name="mustBeDone"/> is given and
    /// has not reached its end yet. Otherwise marks the task done (the tool's effects go off, its surfaces lock) and
    /// returns true.
    /// </summary>
    protected bool TryFinish(ScratchController? mustBeDone = null)
    {
        if (isCompleted) return false;
        if (mustBeDone is not null && !mustBeDone.IsCompleted()) return false;
        isCompleted = true;
        SetEffects(false);
        // A finished layer takes no more strokes, whatever its fade or the next task still shows of it.
        SetSurfacesInput(false);
        return true;
    }

    /// <summary>
    /// The ending of the tasks whose template reports a finished layer: the first report ends the task at once (the
    /// tool is hidden, <see cref="onStageCompleted"/> is raised, <paramref name="line"/> is logged) and returns true;
    /// every report then puts its layer <paramref name="partID"/> away (input off, hidden). Without
    /// <paramref name="reportNow"/> the member tells the template itself, later.
    /// </summary>
    protected bool EndOnLayer(int partID, string? line, bool reportNow = true)
    {
        var first = TryFinish();
        if (first)
        {
            isStarted = false;
            SetToolShown(false);
            if (reportNow) onStageCompleted.Invoke();
            if (line is not null) Log.Info(line);
        }
        var surfaces = ScratchSurfaces;
        if (partID < 0 || partID >= surfaces.Count || !surfaces[partID])
        {
            Log.Warning($"{name}: no layer {partID} to put away.");
            return first;
        }
        surfaces[partID].inputEnabled = false;
        surfaces[partID].gameObject.SetActive(false);
        return first;
    }

    /// <summary>
    /// The ending of the washes that turn the camera and celebrate once more before handing over: once the task is
    /// done (the guard), <see cref="onStageCompleted"/>, the tool hidden, the next view and the sparkles. False when
    /// the task was already done.
    /// </summary>
    protected bool FinishInView()
    {
        if (!TryFinish()) return false;
        EndInView();
        return true;
    }

    /// <summary>What <see cref="FinishInView"/> does once past the guard.</summary>
    protected void EndInView()
    {
        onStageCompleted.Invoke();
        SetToolShown(false);
        Log.Info("Task without delay");
        NextCameraView();
        ShowSparkles();
    }

    /// <summary>
    /// The buffers' hand-over: after <paramref name="delay"/> seconds the next view and the sparkles; then, after
    /// <see cref="BackOutsideDelay"/>, the stage goes back to its outside set-up and starts the next task after
    /// <see cref="BackOutsideStageDelay"/>.
    /// </summary>
    protected void ChangeTaskBackOutside(float delay)
    {
        if (!TryHandOverOnce()) return;
        Later(delay, () =>
        {
            NextCameraView();
            ShowSparkles();
            Later(BackOutsideDelay, () =>
            {
                var stage = _stage;
                if (stage) stage.ChangeCarSetup(true);
                HandOverAfter(BackOutsideStageDelay);
            });
        });
    }

    private bool _handOverAsked;

    /// <summary>
    /// True the first time a wired hand-over is asked for in this run of the task. A tap target bound to the
    /// hand-over (a branch pulled away, a part tapped) may be tapped again while the task waits; each extra request
    /// would make the stage skip a task, so it is logged and ignored.
    /// </summary>
    protected bool TryHandOverOnce()
    {
        if (_handOverAsked)
        {
            Log.Info($"{name}: the hand-over is already on its way.");
            return false;
        }
        _handOverAsked = true;
        return true;
    }

    public const float BackOutsideDelay = 1.5f;
    public const float BackOutsideStageDelay = 0.5f;

    /// <summary>
    /// Slides the tool in along its local x from <paramref name="shift"/> units away (negative: from the left) and
    /// makes the task live when it arrives (or earlier, when the first view settles first).
    /// </summary>
    protected void SlideInGoLive(Transform? tool, float shift, float duration)
    {
        if (!tool) return;
        ScratchTools.SlideInLocal(tool, new Vector3(shift, 0f, 0f), duration, () =>
        {
            if (this && !isCompleted) isStarted = true;
        });
    }

    /// <summary>The dust tasks' finisher, safe to bind to every progress report: once <paramref name="controller"/> is
    /// done the task ends, the tool leaves and the template is told.</summary>
    protected void FinishWhenDone(ScratchController? controller, float factor, float duration)
    {
        if (!controller)
        {
            Log.Warning($"{name}: no dust controller to check.");
            return;
        }
        if (TryFinish(controller)) ScaleOutAndReport(factor, duration);
    }

    /// <summary>Moves the tool's world x to <paramref name="factor"/> times its x, then runs <paramref name="then"/>.</summary>
    protected void ScaleOutTool(float factor, float duration, Action? then = null)
    {
        var tool = ToolObject;
        if (tool) ScratchTools.ScaleOut(tool.transform, factor, duration, then);
        else if (then is not null) Later(duration, then);
    }

    /// <summary>The wired ending of most members: the tool leaves, then <see cref="onStageCompleted"/> and the task's
    /// object is hidden.</summary>
    protected void ScaleOutAndReport(float factor, float duration) =>
        ScaleOutTool(factor, duration, () =>
        {
            onStageCompleted.Invoke();
            if (this) gameObject.SetActive(false);
        });

    /// <summary>Straight on: the current stage starts its next task.</summary>
    protected void HandOver()
    {
        var stage = _stage;
        if (stage) stage.LoadNextTask();
        else Log.Warning($"{name}: no stage to hand over to.");
    }

    /// <summary>The stage starts its next task after <paramref name="delay"/> seconds.</summary>
    protected void HandOverAfter(float delay)
    {
        var stage = _stage;
        if (stage) stage.LoadTaskWithDelay(delay);
        else Log.Warning($"{name}: no stage to hand over to.");
    }

    /// <summary>Runs <paramref name="then"/> after <paramref name="delay"/> seconds (unscaled), unless the task is gone.</summary>
    protected void Later(float delay, Action then) =>
        Tweens.DelayedCall(delay, () =>
        {
            if (this) then();
        });

    /// <summary>Opens the interstitial gate for <paramref name="placement"/>; <paramref name="then"/> runs when it
    /// closes (or at once without a service hub).</summary>
    protected void ThroughInterstitial(string placement, Action? then)
    {
        var hub = ServiceManager.instance;
        if (hub)
        {
            hub.ShowInterstitial(placement ?? "", then);
            return;
        }
        Log.Warning($"{name}: no service hub for the interstitial {placement}; going on without it.");
        then?.Invoke();
    }

    /// <summary>Shows the current stage's celebration sparkles.</summary>
    protected static void ShowSparkles()
    {
        var stage = _stage;
        var sparkles = stage ? stage._sparkles : null;
        if (sparkles) sparkles.SetActive(true);
    }
}
