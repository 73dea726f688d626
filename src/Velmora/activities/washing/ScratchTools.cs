/// <summary>
/// The mechanics every finger-tool task shares: the scratch input gating, the pointer-follow tool, the tool's entry
/// and exit slides, and the first-time hints.
/// </summary>
public static class ScratchTools
{
    public const float SlideShift = 10f;
    /// <summary>How far (local units) the later vehicles' tools start from where the scene placed them.</summary>
    public const float LocalSlideShift = 20f;
    public const float ShiftOutDuration = 0.35f;
    public const string TutorialKeyPrefix = "Tutorial_";

    /// <summary>Shows <paramref name="hint"/> unless the preference <paramref name="key"/> says it was seen.</summary>
    public static void ShowHintIfNew(GameObject? hint, string key)
    {
        if (hint && Prefs.GetInt(key, 0) == 0) hint.SetActive(true);
    }

    /// <summary>Hides a visible hint for good: stores 1 under <paramref name="key"/>.</summary>
    public static void DismissHint(GameObject? hint, string key)
    {
        Prefs.SetInt(key, 1);
        if (hint) hint.SetActive(false);
    }

    /// <summary>
    /// Run each frame after the base step: a press that began over the interface this frame locks every surface and
    /// returns false (skip the rest of the step); the release frame unlocks them. True: go on with the tool step.
    /// </summary>
    public static bool GateInput(Task task, IReadOnlyList<ScratchSurface> surfaces)
    {
        if (task.mouseDown && Task.IsPointerOverUI())
        {
            SetInput(surfaces, false);
            return false;
        }
        if (task.isTappedUp) SetInput(surfaces, true);
        return true;
    }

    public static void SetInput(IReadOnlyList<ScratchSurface> surfaces, bool on)
    {
        // Indexed: every finger lift comes through here, and an interface enumerator would be allocated each time.
        for (var i = 0; i < surfaces.Count; i++)
            if (surfaces[i] is { } s && s) s.inputEnabled = on;
    }

    /// <summary>Puts a plain tool object at the finger, through the current stage's main camera.</summary>
    public static void FollowPointer(Transform tool, float z = 0f)
    {
        var stage = Task._stage;
        var cam = stage ? stage._mainCamera : null;
        if (!cam) return;
        var w = cam.ScreenToWorldPoint(Input.mousePosition);
        tool.position = new Vector3(w.X, w.Y, z);
    }

    /// <summary>Shows the tool and slides it in along world x from <paramref name="shift"/> units to the right of where
    /// it was placed (negative: from the left), with the default ease.</summary>
    public static Tween SlideInWorldX(Transform tool, float shift, float duration, Action? onArrive = null)
    {
        tool.gameObject.SetActive(true);
        var placed = tool.position;
        tool.position = placed + new Vector3(shift, 0f, 0f);
        return tool.TweenMoveX(placed.X, duration).OnComplete(onArrive);
    }

    /// <summary>Slides the tool in (local position) from <paramref name="localShift"/> away from where it was placed,
    /// with the default ease; the tool is not shown by the slide.</summary>
    public static Tween SlideInLocal(Transform tool, Vector3 localShift, float duration, Action? onArrive = null)
    {
        var placed = tool.localPosition;
        tool.localPosition = placed + localShift;
        return tool.TweenLocalMove(placed, duration).OnComplete(onArrive);
    }

    /// <summary>A pre-warmed plume fills itself on its first frame: too much at once for a small device, so there the
    /// particle systems under <paramref name="particles"/> start empty.</summary>
    public static void NoPrewarmOnLowEnd(GameObject? particles)
    {
        var hub = ServiceManager.instance;
        if (!hub || !hub.isLowEndDevice || !particles) return;
        foreach (var ps in particles.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            ps.main.prewarm = false;
    }

    /// <summary>Shows the tool and slides it from a fixed world point to where it was placed, linearly.</summary>
    public static Tween SlideInFromPoint(Transform tool, Vector3 start, float duration, Action? onArrive = null)
    {
        tool.gameObject.SetActive(true);
        var placed = tool.position;
        tool.position = start;
        return tool.TweenMove(placed, duration).SetEase(Ease.Linear).OnComplete(onArrive);
    }

    /// <summary>Slides the tool 10 units to the right (over 0.35 s unless told), then hides it.</summary>
    public static Tween ShiftOut(Transform tool, Action? onHidden = null, float duration = ShiftOutDuration)
    {
        var go = tool.gameObject;
        return tool.TweenMoveX(tool.position.X + SlideShift, duration).OnComplete(() =>
        {
            if (go) go.SetActive(false);
            onHidden?.Invoke();
        });
    }

    /// <summary>Moves the tool's world x to <paramref name="factor"/> times its current x (a tool at 0 stays).</summary>
    public static Tween ScaleOut(Transform tool, float factor, float duration, Action? onArrive = null) =>
        tool.TweenMoveX(tool.position.X * factor, duration).OnComplete(onArrive);
}
