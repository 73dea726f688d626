namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and gets used up by the transition).</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
}

/// <summary>
/// A move to the state named <see cref="destination"/>, taken on the first frame all <see cref="conditions"/> hold
/// and, with <see cref="hasExitTime"/>, the current state's normalized time has reached <see cref="exitTime"/>
/// (1 = the end of the first pass; for looping states it counts passes, 2.5 is half-way through the third).
/// A transition with neither conditions nor exit time is never taken. Transitions are instant.
/// </summary>
public sealed class AnimatorTransition
{
    public string destination = "";
    public bool hasExitTime;
    public float exitTime = 1f;
    public List<AnimatorCondition> conditions = new();
    /// <summary>Any-state transitions only: may restart the state it leads to while already in it.</summary>
    public bool canTransitionToSelf;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Played while in the state (null: an empty state one second long).</summary>
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? loop;
    public List<AnimatorTransition> transitions = new();

    public bool loops => loop ?? clip?.loop ?? false;

    /// <summary>Seconds of one pass.</summary>
    public float duration => clip is null ? 1f : clip.length > 0f ? clip.length : 1f / MathF.Max(1f, clip.frameRate);

    public AnimatorTransition AddTransition(string destination, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { destination = destination, hasExitTime = hasExitTime, exitTime = exitTime };
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters, states (each a clip with a speed and loop flag),
/// a default state and transitions, including those from any state. Built in code or read from JSON
/// (<see cref="AnimationJson"/>).
/// </summary>
public sealed class AnimatorController : Asset
{
    public readonly List<AnimatorParameter> parameters = new();
    public readonly List<AnimatorState> states = new();
    /// <summary>Checked before the current state's own transitions.</summary>
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    /// <summary>Entered when the animator starts (empty: the first state).</summary>
    public string defaultState = "";

    /// <summary>Every distinct clip the states play.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in states)
                if (s.clip is not null && !list.Contains(s.clip)) list.Add(s.clip);
            return list.ToArray();
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f, bool? loop = null)
    {
        var s = new AnimatorState { name = name, clip = clip, speed = speed, loop = loop };
        states.Add(s);
        return s;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var p = new AnimatorParameter { name = name, type = type };
        parameters.Add(p);
        return p;
    }

    public AnimatorTransition AddAnyStateTransition(string destination, bool canTransitionToSelf = false)
    {
        var t = new AnimatorTransition { destination = destination, canTransitionToSelf = canTransitionToSelf };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.name == name) return s;
        return null;
    }

    public AnimatorState? DefaultState => (defaultState.Length > 0 ? FindState(defaultState) : null) ?? (states.Count > 0 ? states[0] : null);

    public int ParameterIndex(string name)
    {
        for (var i = 0; i < parameters.Count; i++)
            if (parameters[i].name == name) return i;
        return -1;
    }

    /// <summary>Problems a reader should report: unknown states and parameters, conditions that don't fit their type.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (states.Count == 0) problems.Add("no states");
        if (defaultState.Length > 0 && FindState(defaultState) is null) problems.Add($"default state '{defaultState}' does not exist");
        var seen = new HashSet<string>();
        foreach (var s in states)
            if (!seen.Add(s.name)) problems.Add($"two states are named '{s.name}'");
        void Check(string from, AnimatorTransition t)
        {
            if (FindState(t.destination) is null) problems.Add($"{from}: transition to unknown state '{t.destination}'");
            if (t.conditions.Count == 0 && !t.hasExitTime) problems.Add($"{from} → {t.destination}: no conditions and no exit time, never taken");
            foreach (var c in t.conditions)
            {
                var i = ParameterIndex(c.parameter);
                if (i < 0) { problems.Add($"{from} → {t.destination}: unknown parameter '{c.parameter}'"); continue; }
                var type = parameters[i].type;
                var fits = c.mode switch
                {
                    AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                    AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool,
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                    _ => type is AnimatorParameterType.Int or AnimatorParameterType.Float,
                };
                if (!fits) problems.Add($"{from} → {t.destination}: condition {c.mode} doesn't apply to {type} parameter '{c.parameter}'");
            }
        }
        foreach (var s in states)
            foreach (var t in s.transitions) Check($"state '{s.name}'", t);
        foreach (var t in anyStateTransitions) Check("any state", t);
        return problems;
    }
}
