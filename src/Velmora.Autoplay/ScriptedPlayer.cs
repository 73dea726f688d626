using Engine.Scratch;
using Engine.UI;
using Velmora.Services;

namespace Velmora.Autoplay;

/// <summary>
/// Plays the game the way a person with a mouse would, one frame at a time, reading what to do from the current
/// task's own data rather than from a script per vehicle: it closes full-screen ads and accepts consent forms, taps
/// the buttons it is told to look for (menus, an offer's answer, the level-end card's continue), and then plays the
/// task in hand: drags a door repair's drill onto its screw points and a welding machine onto its weld points, holds
/// the tool on each cobweb, drags the insect spray onto each insect, holds the cutter on each piece, keeps a finger
/// down for the wheel aligner, circles a part that turns under the finger, taps the trash item that is up; otherwise
/// it sweeps the pointer back and forth across every erasable surface that is taking input (the task's own first,
/// erasing it or painting it in) until none is left, and then taps what on the vehicle answers a tap.
/// </summary>
/// <remarks>Headless, <see cref="FeedFrame"/> hands the engine each frame's input; a window that reads a scripted
/// pointer instead of the mouse takes <see cref="NextSample"/>.</remarks>
public sealed class ScriptedPlayer
{
    private const float SweepSpeedPixels = 24f;
    /// <summary>How far round the screen centre the finger goes each frame when circling (well over a turn's dead zone).</summary>
    private const float CircleStepDegrees = 6f;

    /// <summary>The offer card buttons, numbered from 0 in the order shown.</summary>
    public static string OfferCard(int card) => "Reward Card " + card.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>The button that declines an offer.</summary>
    public const string DeclineOffer = "Skip Button";
    /// <summary>The level-end card's button on to the next vehicle.</summary>
    public const string ContinueButton = "Continue Button";

    private readonly HashSet<string> _buttonsToTap;
    private readonly HashSet<string> _tapOnce = new();
    private Vector2 _pointer;
    private bool _down;
    private int _releaseFrames;
    private ScratchSurface? _sweeping;
    private float _sweepRow;
    private int _sweepDirection = 1;
    private int _pass;
    private (Vector2 min, Vector2 max) _box;
    private float _rowStep;
    private readonly Dictionary<TapOnCollider, int> _taps = new();
    private readonly List<TapOnCollider> _gone = new();
    private float _circleDegrees;

    public ScriptedPlayer(params string[] buttonsToTap)
    {
        _buttonsToTap = new HashSet<string>(buttonsToTap);
        _pointer = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
    }

    /// <summary>Adds buttons to look for from now on.</summary>
    public void Tap(params string[] buttons)
    {
        foreach (var b in buttons) _buttonsToTap.Add(b);
    }

    /// <summary>Adds buttons to tap once each, such as the home screen's play button that opens the vehicle list (a
    /// second tap would play the current vehicle instead of the one the list is to pick).</summary>
    public ScriptedPlayer TapOnce(params string[] buttons)
    {
        foreach (var b in buttons) _tapOnce.Add(b);
        return this;
    }

    /// <summary>Names of the buttons tapped so far, in order.</summary>
    public List<string> Tapped { get; } = new();

    public int AdsClosed { get; private set; }

    /// <summary>Close a full-screen ad as soon as it is up instead of when its countdown ends (the road benchmark,
    /// which declines every offer, so no reward hangs on watching one to the end).</summary>
    public bool ClosesAdsAtOnce { get; init; }

    public override string ToString() => $"player at {_pointer} down={_down} sweeping={_sweeping?.gameObject.name} box={_box} row={_sweepRow} step={_rowStep} pass={_pass}";

    /// <summary>Feeds this frame's input; call before each <c>Runtime.Step</c>.</summary>
    public void FeedFrame() => Input.Feed(NextSample());

    /// <summary>Decides this frame's move and returns the pointer as the engine should read it.</summary>
    public InputSample NextSample()
    {
        Decide();
        return new InputSample { pointer = _pointer, primaryDown = _down };
    }

    private void Decide()
    {
        ForgetDestroyed();
        // A press is always followed by a lift before anything new starts, so taps read as taps.
        if (_releaseFrames > 0)
        {
            _releaseFrames--;
            _down = false;
            return;
        }

        var overlay = Runtime.Current.FindService<AdOverlay>();
        if (overlay is { IsBlocking: true })
        {
            if (overlay.IsShowingConsentForm) Tap(Centre(AdOverlay.AcceptButtonRect));
            else if (overlay.CurrentAd is { } ad && (ad.Remaining <= 0 || ClosesAdsAtOnce)) { Tap(Centre(AdOverlay.CloseButtonRect)); AdsClosed++; }
            else _down = false;
            return;
        }

        var button = FindButton();
        if (button is not null)
        {
            Tapped.Add(button.gameObject.name);
            _tapOnce.Remove(button.gameObject.name);
            Tap(button.GetRect().screenRect.center);
            return;
        }

        var task = CurrentTask();
        if (PlayTask(task) || Circle()) return;
        var armed = ArmedTrash();
        if (armed is not null)
        {
            Tap(ScreenPoint(armed.transform.position));
            return;
        }

        var surface = FindSurface(task?.ScratchSurfaces ?? []) ?? FindSurface(GameObject.FindObjectsOfType<ScratchSurface>());
        if (surface is not null)
        {
            Sweep(surface);
            return;
        }
        _sweeping = null;
        var target = NextTapTarget();
        if (target is not null)
        {
            _taps[target] = _taps.GetValueOrDefault(target) + 1;
            Tap(ScreenPoint(target.transform.position));
            return;
        }
        if (_down) Lift();
    }

    /// <summary>Lets go of what the player remembers of objects that are gone (the counts of tapped targets, the surface
    /// being swept): a gone stage's collider or surface would otherwise keep its whole object tree (sprites, dirt
    /// surfaces, their pixels) alive for as long as the player plays on, a vehicle's worth of heap each along a road.</summary>
    private void ForgetDestroyed()
    {
        if (_sweeping is not null && !_sweeping) _sweeping = null;
        if (_taps.Count == 0) return;
        foreach (var t in _taps.Keys)
            if (!t) _gone.Add(t);
        if (_gone.Count == 0) return;
        foreach (var t in _gone) _taps.Remove(t);
        _gone.Clear();
    }

    /// <summary>Things on the vehicle that answer a tap (gum, a door's prompt), the least tapped first, so one that
    /// does nothing yet does not hold the player up.</summary>
    private TapOnCollider? NextTapTarget()
    {
        TapOnCollider? best = null;
        foreach (var t in GameObject.FindObjectsOfType<TapOnCollider>())
        {
            if (!t.gameObject.activeInHierarchy || !IsOnScreen(ScreenPoint(t.transform.position))) continue;
            if (best is null || _taps.GetValueOrDefault(t) < _taps.GetValueOrDefault(best)) best = t;
        }
        return best;
    }

    /// <summary>The task the playing stage is on, if any: the level's stage, or the stage of the task started last.</summary>
    private static Task? CurrentTask()
    {
        foreach (var level in GameObject.FindObjectsOfType<Level>())
            if (level.CurrentStage is { } stage) return stage.CurrentTask;
        return Task._stage ? Task._stage!.CurrentTask : null;
    }

    /// <summary>The tasks that want more than a scrub or a tap, played from their own fields; false when the task
    /// in hand is none of them or has nothing to do this frame.</summary>
    private bool PlayTask(Task? task) => task switch
    {
        ClothSewing door => Drill(door),
        EngineDustRemoval dust => HoldOnCobweb(dust._cobWebEffects),
        CobWebRemoval sweep => HoldOnCobweb(sweep._cobWebEffects),
        InsectSpray spray => SprayInsect(spray),
        SparkCuttingTask cutting => GrindPiece(cutting),
        PointWeldingTask welding => Weld(welding),
        TruckAligner aligner => HoldForAligner(aligner),
        _ => false,
    };

    /// <summary>A door repair waiting for its screws: drag the drill, finger down, onto the glowing screw point.</summary>
    private bool Drill(ClothSewing door)
    {
        if (!door.isDrillingStarted || door.IsCompleted || door.animationPlaying || !door.drillMachine) return false;
        if (door.screwCounter >= door.drillMachineTargets.Length) return false;
        if (!_down) _pointer = ScreenPoint(door.drillMachine!.transform.position);
        DragTo(ScreenPoint(door.drillMachineTargets[door.screwCounter].position));
        return true;
    }

    /// <summary>A cobweb being swept: hold the tool on it, finger down, until it goes.</summary>
    private bool HoldOnCobweb(IEnumerable<CobWebEffect> webs)
    {
        foreach (var web in webs)
        {
            if (!web || !web.isStarted || web.isCompleted) continue;
            var c = web.GetComponent<CircleCollider2D>();
            var centre = c ? web.transform.TransformPoint(new Vector3(c!.offset.X, c.offset.Y, 0f)) : web.transform.position;
            var at = ScreenPoint(centre);
            if (!IsOnScreen(at)) continue;
            if (_down && Vector2.Distance(_pointer, at) > 1f)
            {
                Lift(); // lift and put the tool down on the web, as a person would
                return true;
            }
            _pointer = at;
            _down = true;
            return true;
        }
        return false;
    }

    /// <summary>A part that turns under a circling finger, armed and short of its goal: circle the screen centre, finger
    /// down, the way it wants to turn.</summary>
    private bool Circle()
    {
        foreach (var turn in GameObject.FindObjectsOfType<FingerRotationController>())
        {
            if (!turn.inputEnabled || turn.ScaleReached || !turn.gameObject.activeInHierarchy) continue;
            // The turn reads the finger's angle about the screen centre; a falling angle turns clockwise.
            if (_down) _circleDegrees += turn.allowedDirection == FingerRotationController.RotationDirection.Clockwise ? -CircleStepDegrees : CircleStepDegrees;
            var radius = MathF.Min(Screen.width, Screen.height) * 0.3f;
            var r = _circleDegrees * MathF.PI / 180f;
            _pointer = new Vector2(Screen.width * 0.5f + radius * MathF.Cos(r), Screen.height * 0.5f + radius * MathF.Sin(r));
            _down = true;
            return true;
        }
        return false;
    }

    /// <summary>Moves the held finger toward <paramref name="target"/> at sweep speed.</summary>
    private void DragTo(Vector2 target)
    {
        var toTarget = target - _pointer;
        var step = toTarget.Length();
        _pointer = step <= SweepSpeedPixels ? target : _pointer + toTarget / step * SweepSpeedPixels;
        _down = true;
    }

    /// <summary>An insect spray running: drag the bottle, finger down, onto the next insect still on the vehicle.</summary>
    private bool SprayInsect(InsectSpray spray)
    {
        if (!spray.IsStarted || spray.IsCompleted) return false;
        foreach (var insect in GameObject.FindObjectsOfType<InsectInfo>())
        {
            var box = insect.GetComponent<BoxCollider2D>();
            if (box is not { enabled: true } || !insect.gameObject.activeInHierarchy) continue;
            var at = ScreenPoint(insect.transform.position);
            if (!IsOnScreen(at)) continue;
            DragTo(at);
            return true;
        }
        return false;
    }

    /// <summary>A spark-cutting task running: hold the cutter, finger down, on the next piece not yet cut.</summary>
    private bool GrindPiece(SparkCuttingTask task)
    {
        if (!task.IsStarted || task.IsCompleted || !task.buffMachine) return false;
        var contact = task.buffMachine!.GetComponent<SparkContact>();
        if (contact is null) return false;
        foreach (var piece in contact.scratchObjects)
        {
            var c = piece ? piece.GetComponent<Collider2D>() : null;
            if (c is not { enabled: true }) continue;
            DragTo(ScreenPoint(piece!.transform.position));
            return true;
        }
        return false;
    }

    /// <summary>Point welding waiting for the machine: drag it, finger down, onto the weld point in turn (it snaps on
    /// within reach and welds by itself).</summary>
    private bool Weld(PointWeldingTask task)
    {
        if (!task.IsStarted || !task.isMovable || !task.weldingMachine || task.currentPoint >= task.handHoldingPoints.Length) return false;
        var point = task.handHoldingPoints[task.currentPoint];
        if (!point) return false;
        DragTo(ScreenPoint(point.position));
        return true;
    }

    /// <summary>The wheel aligner waiting: keep a finger on the screen until the wheel is in line.</summary>
    private bool HoldForAligner(TruckAligner aligner)
    {
        if (!aligner._inputEnable || aligner.IsCompleted) return false;
        _down = true;
        return true;
    }

    /// <summary>The trash item that a tap picks now.</summary>
    private static TrashItem? ArmedTrash()
    {
        foreach (var t in GameObject.FindObjectsOfType<TrashItem>())
            if (t.isStarted && !t.isCompleted && t.gameObject.activeInHierarchy) return t;
        return null;
    }

    private static Vector2 ScreenPoint(Vector3 world)
    {
        var cam = Camera.main;
        if (cam is null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static bool IsOnScreen(Vector2 p) => p.X > 0 && p.Y > 0 && p.X < Screen.width && p.Y < Screen.height;

    private Button? FindButton()
    {
        if (_buttonsToTap.Count == 0 && _tapOnce.Count == 0) return null;
        foreach (var b in GameObject.FindObjectsOfType<Button>())
            if (b.IsInteractable() && IsWanted(b) && IsOnScreen(b.GetRect().screenRect) && IsUncovered(b))
                return b;
        return null;
    }

    /// <summary>A button is named by its own name, or by "parent/name" where several share a name (a list's tiles).</summary>
    private bool IsWanted(Button b)
    {
        if (_buttonsToTap.Contains(b.gameObject.name) || _tapOnce.Contains(b.gameObject.name)) return true;
        var parent = b.transform.parent;
        return parent is not null && _buttonsToTap.Contains(parent.gameObject.name + "/" + b.gameObject.name);
    }

    /// <summary>A person taps only what they can see: the topmost target at the button's centre is the button or
    /// one of its children, not a popup over it.</summary>
    private static bool IsUncovered(Button b)
    {
        var hit = UIEventSystem.current.Raycast(b.GetRect().screenRect.center);
        for (var t = hit?.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, b.gameObject)) return true;
        return false;
    }

    private static bool IsOnScreen(UIRect r) =>
        r.width > 0 && r.height > 0 && r.xMax > 0 && r.y + r.height > 0 && r.x < Screen.width && r.y < Screen.height;

    /// <summary>The topmost of <paramref name="surfaces"/> taking input with something left to do: first the task's
    /// own, then any other a task has switched on (a paint layer, a tool's surface).</summary>
    private static ScratchSurface? FindSurface(IEnumerable<ScratchSurface> surfaces)
    {
        ScratchSurface? best = null;
        foreach (var s in surfaces)
        {
            if (!s) continue;
            // A paint layer (restore mode) is done once nothing of it is left erased.
            var left = s.mode == ScratchMode.Restore ? s.ErasedFraction : 1f - s.ErasedFraction;
            if (!s.inputEnabled || !s.gameObject.activeInHierarchy || left <= 0f) continue;
            if (best is null || s.sortingOrder > best.sortingOrder) best = s;
        }
        return best;
    }

    /// <summary>Back and forth across the surface's on-screen box, row by row, holding the button down.</summary>
    private void Sweep(ScratchSurface surface)
    {
        var cam = surface.camera ? surface.camera! : Camera.main;
        if (cam is null) return;
        if (!ReferenceEquals(surface, _sweeping))
        {
            _sweeping = surface;
            _pass = 0;
            StartPass(surface, cam);
        }
        var pixelsPerUnit = Screen.height / (2f * cam.orthographicSize);
        _rowStep = MathF.Max(4f, surface.brush.diameter * pixelsPerUnit * 0.35f);

        var x = _pointer.X + _sweepDirection * SweepSpeedPixels;
        if (x > _box.max.X || x < _box.min.X)
        {
            x = Math.Clamp(x, _box.min.X, _box.max.X);
            _sweepDirection = -_sweepDirection;
            _sweepRow -= _rowStep;
            if (_sweepRow < _box.min.Y)
            {
                // A full pass done: lift (a release re-enables input after a press that began on the interface)
                // and go again with the rows shifted by half a step.
                _pass++;
                StartPass(surface, cam);
                Lift();
                return;
            }
        }
        _pointer = new Vector2(x, _sweepRow);
        // A stroke does not start or run over a button: the finger lifts there and comes down again past it.
        _down = UIEventSystem.current?.Raycast(_pointer) is null;
    }

    private void StartPass(ScratchSurface surface, Camera cam)
    {
        var b = surface.bounds;
        var a = cam.WorldToScreenPoint(new Vector3(b.min.X, b.min.Y, 0f));
        var c = cam.WorldToScreenPoint(new Vector3(b.max.X, b.max.Y, 0f));
        var min = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(2f, 2f));
        var max = Vector2.Min(new Vector2(c.X, c.Y), new Vector2(Screen.width - 2f, Screen.height - 2f));
        _box = (min, max);
        _sweepRow = max.Y - (_pass % 2) * _rowStep * 0.5f;
        _sweepDirection = 1;
        _pointer = new Vector2(min.X, _sweepRow);
    }

    private void Tap(Vector2 at)
    {
        _pointer = at;
        _down = true;
        _releaseFrames = 2;
    }

    private void Lift()
    {
        _down = false;
        _releaseFrames = 1;
    }

    private static Vector2 Centre(UIRect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
}
