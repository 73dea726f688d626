/*
 * Plays an animator controller on an object, as a state machine that picks the clip and a
 * ClipPlayer that runs it. Nearly all access goes through Ready, which binds the controller on
 * first use and restarts after an enable, so even reading the current state can set the machine
 * up. Each frame AnimationWorld calls Advance, which takes at most one transition and then moves
 * the player on. Parameter values live in an array parallel to the controller's parameter list, so
 * setters, conditions and trigger resets all go by the same index.
 */
namespace Engine;

/// <summary>Where an animator is: its state, how far through it, and the state's pass length.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Empty when the animator has nothing to play.
    /// </summary>
    public string name { get; init; }
    /// <summary>Passes done: 0.5 is half-way through the first, 2.25 a quarter into the third (non-looping states keep
    /// counting past 1 while they hold their last pose).</summary>
    public float normalizedTime { get; init; }
    /// <summary>Seconds of one pass.</summary>
    public float length { get; init; }
    /// <summary>
    /// The state's speed times the animator's own. The length isn't scaled by it: a pass of 1
    /// second at speed 2 is over after half a second of game time.
    /// </summary>
    public float speed { get; init; }
    public bool loop { get; init; }

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object: plays the current state's clip (curves by path below this
/// object, events to this object's components), and each frame takes the first transition whose conditions hold,
/// any-state transitions first. Advanced in the update phase on the game clock by <see cref="AnimationWorld"/>.
/// Enabling the animator again (or giving it another controller) starts over from the default state with the
/// parameters at their defaults.
/// </summary>
public sealed class Animator : Component, IAnimationDriver
{
    /// <summary>
    /// One slot per parameter; the parameter's type in the controller decides which field counts.
    /// Triggers share the bool field, and that is why GetBool can read them.
    /// </summary>
    private struct Value
    {
        public float f;
        public int i;
        public bool b;
    }

    public AnimatorController? runtimeAnimatorController;
    /// <summary>Playback rate multiplier for every state.</summary>
    public float speed = 1f;

    /// <summary>
    /// The controller the values, state and bindings belong to. It lags behind the public field
    /// until Ready notices the difference.
    /// </summary>
    private AnimatorController? _bound;
    private AnimatorState? _state;
    private readonly ClipPlayer _player = new();
    private Value[] _values = Array.Empty<Value>();
    /// <summary>
    /// Asks Ready to start over at its next call, even with the same controller.
    /// </summary>
    private bool _reset = true;
    /// <summary>
    /// Bindings by clip, made on first entry into a state with that clip and reused on later
    /// entries. They outlive a disable and enable but are cleared when another controller is bound.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private HashSet<string>? _warned;
    /// <summary>
    /// Index in AnimationWorld's list, where -1 means not registered. Starting at 0 would make the
    /// world's Add take this animator for one it already has.
    /// </summary>
    private int _slot = -1;

    int IAnimationDriver.AnimationSlot { get => _slot; set => _slot = value; }

    protected internal override void OnEnable()
    {
        _reset = true;
        Runtime.Current.GetService<AnimationWorld>().Add(this);
    }

    protected internal override void OnDisable() => Runtime.Current.FindService<AnimationWorld>()?.Remove(this);

    // ------------------------------------------------------------------ state

    public string currentStateName => Ready() ? _state!.name : "";

    public bool IsInState(string stateName) => Ready() && _state!.name == stateName;

    /// <summary>See <see cref="AnimatorStateInfo.normalizedTime"/>.</summary>
    public float normalizedTime => Ready() ? (float)(_player.time / _state!.duration) : 0f;

    /// <summary>
    /// The layer isn't used: there is a single state machine, so any index gives the same answer.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (!Ready()) return new AnimatorStateInfo { name = "" };
        var s = _state!;
        return new AnimatorStateInfo
        {
            name = s.name,
            normalizedTime = (float)(_player.time / s.duration),
            length = s.duration,
            speed = s.speed * speed,
            loop = s.loops,
        };
    }

    public bool HasState(string stateName) => runtimeAnimatorController?.FindState(stateName) is not null;

    /// <summary>Switches to a state now, <paramref name="normalizedTime"/> of a pass in; it is posed on the next advance.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!Ready()) { WarnOnce("play", $"Animator on '{gameObject.Path}' has no controller to play '{stateName}' from"); return; }
        var s = _bound!.FindState(stateName);
        if (s is null) { WarnOnce("state:" + stateName, $"Animator on '{gameObject.Path}': no state '{stateName}'"); return; }
        // The fraction is turned into seconds here: 0.5 of a 2-second state starts at 1 second.
        // Entering restarts the state even if it is already the current one.
        Enter(s, normalizedTime * s.duration);
    }

    /// <summary>Seconds of a clip the controller uses, by clip name or by the name of the state playing it.</summary>
    public float GetClipLength(string name)
    {
        // Reads the public field without going through Ready, so asking for a length neither binds
        // the controller nor restarts anything. Clip names are tried before state names, and a
        // state without a clip gives 0 without a warning.
        var ctl = runtimeAnimatorController;
        if (ctl is not null)
        {
            foreach (var s in ctl.states)
                if (s.clip is not null && s.clip.name == name) return s.clip.length;
            var state = ctl.FindState(name);
            if (state is not null) return state.clip?.length ?? 0f;
        }
        // The message is built on every miss, even when WarnOnce then drops it, so a destroyed
        // animator has to be kept away from gameObject.Path.
        WarnOnce("clip:" + name, $"Animator on '{(IsDestroyed ? "?" : gameObject.Path)}': no clip or state '{name}'");
        return 0f;
    }

    // ------------------------------------------------------------------ parameters

    public void SetBool(string name, bool value) { var i = Param(name, AnimatorParameterType.Bool); if (i >= 0) _values[i].b = value; }
    public void SetInteger(string name, int value) { var i = Param(name, AnimatorParameterType.Int); if (i >= 0) _values[i].i = value; }
    public void SetFloat(string name, float value) { var i = Param(name, AnimatorParameterType.Float); if (i >= 0) _values[i].f = value; }
    public void SetTrigger(string name) { var i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i].b = true; }
    public void ResetTrigger(string name) { var i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i].b = false; }
    /// <summary>A bool's value, or whether a trigger is set and not yet used by a transition.</summary>
    public bool GetBool(string name) { var i = Param(name, AnimatorParameterType.Bool, triggerToo: true); return i >= 0 && _values[i].b; }
    public int GetInteger(string name) { var i = Param(name, AnimatorParameterType.Int); return i >= 0 ? _values[i].i : 0; }
    public float GetFloat(string name) { var i = Param(name, AnimatorParameterType.Float); return i >= 0 ? _values[i].f : 0f; }

    /// <summary>
    /// Turns a name into an index valid for both the controller's list and _values, or -1 after one
    /// warning; setters then do nothing and getters give 0 or false. A trigger passes as a bool
    /// only where triggerToo is set, so SetBool can't set one.
    /// </summary>
    private int Param(string name, AnimatorParameterType type, bool triggerToo = false)
    {
        // A controller without states leaves Ready false but is still bound, and its parameters
        // can be used; only a missing controller stops here.
        if (!Ready() && _bound is null)
        {
            WarnOnce("noctl", $"Animator on '{gameObject.Path}' has no controller (parameter '{name}')");
            return -1;
        }
        var ctl = _bound!;
        var i = ctl.ParameterIndex(name);
        if (i < 0)
        {
            WarnOnce("param:" + name, $"Animator on '{gameObject.Path}': parameter '{name}' does not exist");
            return -1;
        }
        if (ctl.parameters[i].type != type && !(triggerToo && ctl.parameters[i].type == AnimatorParameterType.Trigger))
        {
            WarnOnce("type:" + name, $"Animator on '{gameObject.Path}': parameter '{name}' is a {ctl.parameters[i].type}, not a {type}");
            return -1;
        }
        EnsureValues(ctl);
        return i;
    }

    /// <summary>
    /// Follows parameters added to the controller after binding. Values are kept by position: with
    /// two values and three parameters, slots 0 and 1 survive and slot 2 gets its default.
    /// </summary>
    private void EnsureValues(AnimatorController ctl)
    {
        var n = ctl.parameters.Count;
        if (_values.Length == n) return;
        var old = _values;
        _values = new Value[n];
        for (var i = 0; i < n; i++) _values[i] = i < old.Length ? old[i] : DefaultOf(ctl.parameters[i]);
    }

    /// <summary>
    /// A trigger starts unset, whatever its defaultBool says.
    /// </summary>
    private static Value DefaultOf(AnimatorParameter p) =>
        new() { f = p.defaultFloat, i = p.defaultInt, b = p.type == AnimatorParameterType.Bool && p.defaultBool };

    // ------------------------------------------------------------------ running

    /// <summary>Binds a new controller or restarts after an enable; false while there is nothing to play.</summary>
    private bool Ready()
    {
        var ctl = runtimeAnimatorController;
        if (ctl is null)
        {
            // Taking the controller away stops playback once; later calls find _bound already null
            // and do nothing.
            if (_bound is not null) { _bound = null; _state = null; _player.Stop(); }
            return false;
        }
        if (_reset || !ReferenceEquals(ctl, _bound))
        {
            if (!ReferenceEquals(ctl, _bound)) _bindings.Clear();
            // Cleared before Enter so that the restart happens once. If it stayed set, every call
            // would throw the machine back to its default state.
            _reset = false;
            _bound = ctl;
            _values = new Value[ctl.parameters.Count];
            for (var i = 0; i < _values.Length; i++) _values[i] = DefaultOf(ctl.parameters[i]);
            var start = ctl.DefaultState;
            if (start is null)
            {
                WarnOnce("empty", $"Animator on '{gameObject.Path}': controller '{ctl.name}' has no states");
                _state = null;
                _player.Stop();
                return false;
            }
            Enter(start, 0.0);
        }
        return _state is not null;
    }

    /// <summary>
    /// The single place where the state changes, keeping _state and the player in step. A state
    /// without a clip hands the player a null binding.
    /// </summary>
    private void Enter(AnimatorState s, double startTime)
    {
        _state = s;
        ClipBinding? binding = null;
        if (s.clip is { } clip && !_bindings.TryGetValue(clip, out binding))
            _bindings[clip] = binding = new ClipBinding(clip, gameObject);
        _player.Start(binding, startTime, s.loops);
    }

    void IAnimationDriver.Advance(float dt)
    {
        if (!Ready()) return;
        // Transitions come before the time step, so a state entered now is posed in this frame,
        // and exit times are tested against the time reached in the previous one. The state is
        // read afterwards because it may have just changed.
        TryTransition();
        var s = _state!;
        // With dt 0.1, animator speed 2 and state speed 1.5 the player moves by 0.3 seconds.
        _player.Advance((double)dt * speed * s.speed, gameObject);
    }

    private void TryTransition()
    {
        var ctl = _bound!;
        EnsureValues(ctl);
        foreach (var t in ctl.anyStateTransitions)
        {
            // Without this skip, an any-state transition whose condition stays true would restart
            // its own destination every frame and hold it at the start.
            if (!t.canTransitionToSelf && t.destination == _state!.name) continue;
            // When Take fails on an unknown destination, the search goes on with the next
            // transition rather than ending.
            if (Passes(t) && Take(t)) return;
        }
        foreach (var t in _state!.transitions)
            if (Passes(t) && Take(t)) return;
    }

    private bool Passes(AnimatorTransition t)
    {
        // With no condition and no exit time there is nothing to wait for; such a transition never
        // fires, instead of firing at once.
        if (t.conditions.Count == 0 && !t.hasExitTime) return false;
        // The small tolerance absorbs rounding in summed frame times: for exit time 1, a position
        // of 0.9999995 counts as arrived rather than waiting another frame.
        if (t.hasExitTime && _player.time / _state!.duration < t.exitTime - 1e-6) return false;
        var ctl = _bound!;
        foreach (var c in t.conditions)
        {
            var i = ctl.ParameterIndex(c.parameter);
            // A condition on an unknown parameter fails, which blocks the whole transition.
            if (i < 0) return false;
            var v = _values[i];
            var type = ctl.parameters[i].type;
            var number = type == AnimatorParameterType.Int ? v.i : v.f;
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => v.b,
                AnimatorConditionMode.IfNot => !v.b,
                AnimatorConditionMode.Greater => number > c.threshold,
                AnimatorConditionMode.Less => number < c.threshold,
                AnimatorConditionMode.Equals => number == c.threshold,
                _ => number != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private bool Take(AnimatorTransition t)
    {
        var ctl = _bound!;
        var dest = ctl.FindState(t.destination);
        if (dest is null)
        {
            WarnOnce("dest:" + t.destination, $"Animator on '{gameObject.Path}': transition to unknown state '{t.destination}'");
            return false;
        }
        // Triggers are used up only once the destination is known to exist, so a failed transition
        // leaves them set for another. Only those named in this transition's conditions are
        // cleared; bools keep their value.
        foreach (var c in t.conditions)
        {
            var i = ctl.ParameterIndex(c.parameter);
            if (i >= 0 && ctl.parameters[i].type == AnimatorParameterType.Trigger) _values[i].b = false;
        }
        Enter(dest, 0.0);
        return true;
    }

    private void WarnOnce(string key, string message)
    {
        // The set is created with the first warning and never emptied, so each key warns once in
        // the animator's lifetime. Key prefixes such as "param:" and "state:" keep equal names of
        // different kinds apart.
        _warned ??= new HashSet<string>();
        if (_warned.Add(key)) Log.Warning(message);
    }
}
