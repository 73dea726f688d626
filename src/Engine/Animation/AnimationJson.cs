/*
 * Turns JSON text into animation clips and controllers and plugs that reading into the Resources
 * lookup. After AnimationClipLoader.Register has run, a resource path is mapped to a file under
 * the content root, and its text goes to ReadClip or ReadController. A controller fetches its
 * clips by name while it is read, by default through Resources, so one controller request can lead
 * back into ReadClip. The readers walk the document from the root down and pass along a "where"
 * string that grows at each level, so a log line points at the exact element. Each read builds a
 * new object; the readers share only the fixed parse options.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads clips and controllers from JSON. Problems are logged as errors naming the source; a file that can't be read
/// at all gives null, a bad curve, event, state or transition is left out and the rest kept.
/// <para>A clip (<c>*.anim.json</c>):</para>
/// <code>
/// {
///   "length": 1.0,            // seconds; optional, defaults to the last key or event time
///   "loop": true,             // optional, default false
///   "frameRate": 30,          // optional, default 60
///   "curves": [
///     { "path": "", "property": "position.y", "keys": [[0, 0], [0.5, 0.2], [1, 0]] },
///     { "path": "Wheel/Left", "property": "rotation.z", "keys": [[0, 0], [1, -360]] },
///     { "path": "Lamp", "property": "color.a", "interpolation": "constant", "keys": [[0, 1], [0.5, 0]] },
///     { "path": "Door", "property": "sprite", "keys": [[0, "l1/door_closed"], [0.4, "l1/door_open"]] },
///     { "path": "Spark", "property": "active", "keys": [[0, false], [0.8, true]] }
///   ],
///   "events": [ { "time": 0.5, "function": "PlaySound", "string": "pop" }, { "time": 1, "function": "Step", "int": 2 } ]
/// }
/// </code>
/// <para>Properties: <c>position.x|y|z</c> and <c>scale.x|y</c> (local), <c>rotation.z</c> (local, degrees),
/// <c>color.r|g|b|a</c> (the object's tint), <c>sprite</c> (sprite resource names, <c>null</c> for none; always
/// stepped), <c>active</c> (true/false or 1/0; always stepped). <c>interpolation</c> is <c>linear</c> (default) or
/// <c>constant</c>. <c>path</c> is relative to the animated object ("" or absent: the object itself). An event may
/// carry <c>"int"</c>, <c>"float"</c> and <c>"string"</c> arguments; the receiving method's parameter type picks one.</para>
/// <para>A controller (<c>*.controller.json</c>):</para>
/// <code>
/// {
///   "parameters": [ { "name": "Open", "type": "trigger" }, { "name": "Dirty", "type": "bool", "default": true },
///                   { "name": "Speed", "type": "float", "default": 1 }, { "name": "Stage", "type": "int" } ],
///   "defaultState": "Closed",  // optional: the first state
///   "states": [
///     { "name": "Closed", "clip": "anim/door_closed", "loop": true,
///       "transitions": [ { "to": "Opening", "conditions": [ { "parameter": "Open" } ] } ] },
///     { "name": "Opening", "clip": "anim/door_opening", "speed": 1.5,
///       "transitions": [ { "to": "Open", "exitTime": 1 } ] },
///     { "name": "Open", "clip": "anim/door_open" }
///   ],
///   "anyState": [ { "to": "Closed", "canTransitionToSelf": false,
///                   "conditions": [ { "parameter": "Stage", "mode": "less", "threshold": 1 } ] } ]
/// }
/// </code>
/// <para>Parameter types: <c>float</c>, <c>int</c>, <c>bool</c>, <c>trigger</c>. Condition modes: <c>if</c> (default:
/// bool true or trigger set), <c>ifNot</c>, <c>greater</c>, <c>less</c>, <c>equals</c>, <c>notEqual</c> against
/// <c>threshold</c>. A transition with <c>exitTime</c> (or <c>"hasExitTime": true</c>, default exit time 1) waits for the
/// state's normalized time. <c>clip</c> is a clip resource name; <c>loop</c> overrides the clip's own flag.</para>
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Comments are skipped and trailing commas accepted so that hand-written files like the
    /// annotated samples above parse; the strict defaults of System.Text.Json would throw on both.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The parsed document when it is valid JSON with an object at its root; otherwise null, logged as an
    /// error of the <paramref name="kind"/> at <paramref name="where"/>.</summary>
    private static JsonDocument? ParseObject(string json, string kind, string where)
    {
        // The caller owns the returned document and must dispose it. Every JsonElement taken from
        // it is only a view into its buffers, so strings and numbers have to be copied out before
        // that happens.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException ex)
        {
            Log.Error($"{kind} {where}: not valid JSON ({ex.Message})");
            return null;
        }
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        Log.Error($"{kind} {where}: expected a JSON object");
        // Here the document never reaches a caller, so it is disposed on the spot to give its
        // pooled buffers back.
        doc.Dispose();
        return null;
    }

    /// <summary>
    /// Gives null only when ParseObject does; every later problem is logged and the clip is
    /// returned with what could be read. The source is used for messages alone and the clip's own
    /// name stands in when it is empty, so tests or tools can pass bare text.
    /// </summary>
    public static AnimationClip? ReadClip(string name, string json, string source = "")
    {
        var where = source.Length > 0 ? source : name;
        using var doc = ParseObject(json, "Animation clip", where);
        if (doc is null) return null;
        var root = doc.RootElement;
        var clip = new AnimationClip { name = name };
        clip.loop = Bool(root, "loop", false, where);
        clip.frameRate = Number(root, "frameRate", 60f, where);
        if (root.TryGetProperty("curves", out var curves))
        {
            if (curves.ValueKind != JsonValueKind.Array) Log.Error($"Animation clip {where}: \"curves\" must be an array");
            else
            {
                // The index goes up for a rejected curve too, so the number in a message is the
                // position in the file: if curve 1 is bad, the next one is still reported as curve
                // 2.
                var i = 0;
                foreach (var c in curves.EnumerateArray()) ReadCurve(clip, c, $"{where} curve {i++}");
            }
        }
        if (root.TryGetProperty("events", out var events))
        {
            if (events.ValueKind != JsonValueKind.Array) Log.Error($"Animation clip {where}: \"events\" must be an array");
            else
            {
                var i = 0;
                foreach (var e in events.EnumerateArray()) ReadEvent(clip, e, $"{where} event {i++}");
            }
        }
        // Handled after the curves and events so that an explicit length is the last word. When it
        // is absent or invalid, clip.length isn't assigned here and stays whatever the clip
        // reports for itself.
        if (root.TryGetProperty("length", out var len))
        {
            if (len.ValueKind == JsonValueKind.Number && len.GetSingle() >= 0f) clip.length = len.GetSingle();
            else Log.Error($"Animation clip {where}: \"length\" must be a number of seconds, at least 0");
        }
        return clip;
    }

    /// <summary>
    /// Adds one curve, or nothing: the keys are gathered in a local list and reach the clip only
    /// after the last one has passed, so a single bad key drops the whole curve instead of leaving
    /// it with a gap. A missing path becomes "", the animated object itself.
    /// </summary>
    private static void ReadCurve(AnimationClip clip, JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) { Log.Error($"Animation clip {where}: expected an object"); return; }
        var path = Text(c, "path", "", where);
        var propName = Text(c, "property", "", where);
        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"Animation clip {where}: \"keys\" must be an array of [time, value] pairs");
            return;
        }
        // Sprite curves branch off before TryProperty, which doesn't know the name, because their
        // values are names rather than numbers. This branch returns before "interpolation" is
        // looked at, so that setting has no effect on them.
        if (propName.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var list = new List<SpriteKeyframe>();
            foreach (var k in keys.EnumerateArray())
            {
                if (!Pair(k, out var t, out var v) || v.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    Log.Error($"Animation clip {where}: sprite keys are [time, \"sprite name\"]");
                    return;
                }
                // The cast picks the constructor taking a sprite; a bare null would fit the string
                // overload as well. With [0.4, null] the key means no sprite from 0.4 s on, while
                // a string is stored as a name without loading anything here.
                list.Add(v.ValueKind == JsonValueKind.Null ? new SpriteKeyframe(t, (Sprite?)null) : new SpriteKeyframe(t, v.GetString()!));
            }
            clip.AddSpriteCurve(path, list.ToArray());
            return;
        }
        if (!TryProperty(propName, out var prop))
        {
            Log.Error($"Animation clip {where}: unknown property '{propName}'");
            return;
        }
        var interpolation = CurveInterpolation.Linear;
        // A misspelt interpolation costs only the stepping, not the curve: the error is logged and
        // the keys are still read as linear.
        var interp = Text(c, "interpolation", "linear", where);
        if (interp.Equals("constant", StringComparison.OrdinalIgnoreCase)) interpolation = CurveInterpolation.Constant;
        else if (!interp.Equals("linear", StringComparison.OrdinalIgnoreCase))
            Log.Error($"Animation clip {where}: unknown interpolation '{interp}' (linear or constant); using linear");
        var frames = new List<Keyframe>();
        foreach (var k in keys.EnumerateArray())
        {
            float value;
            if (!Pair(k, out var t, out var v)) { Log.Error($"Animation clip {where}: keys are [time, value] pairs"); return; }
            // Values of all these curves are stored as floats, so true and false become 1 and 0.
            // The "active" property takes either form, and [0.8, true] gives the same key as [0.8,
            // 1]; for the other properties a boolean is an error.
            if (v.ValueKind == JsonValueKind.Number) value = v.GetSingle();
            else if (prop == AnimatedProperty.Active && v.ValueKind is JsonValueKind.True or JsonValueKind.False) value = v.GetBoolean() ? 1f : 0f;
            else { Log.Error($"Animation clip {where}: key value must be a number{(prop == AnimatedProperty.Active ? " or true/false" : "")}"); return; }
            frames.Add(new Keyframe(t, value));
        }
        clip.AddCurve(path, prop, interpolation, frames.ToArray());
    }

    /// <summary>
    /// Splits a [time, value] key and checks the time only; the value's type is left to the caller,
    /// since it depends on the property. [0.5, 0.2] gives 0.5 and the element 0.2, while [0.5],
    /// [0.5, 1, 2], ["0.5", 1] and [-1, 0] all fail. The out values mean something only when the
    /// result is true.
    /// </summary>
    private static bool Pair(JsonElement k, out float time, out JsonElement value)
    {
        time = 0f;
        value = default;
        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number) return false;
        time = k[0].GetSingle();
        value = k[1];
        return float.IsFinite(time) && time >= 0f;
    }

    /// <summary>
    /// Maps the property names of the format to enum members, ignoring case, so "Position.X" works
    /// too. A new animatable number needs a case here; without one ReadCurve rejects its curve as
    /// unknown.
    /// </summary>
    private static bool TryProperty(string name, out AnimatedProperty prop)
    {
        switch (name.ToLowerInvariant())
        {
            case "position.x": prop = AnimatedProperty.PositionX; return true;
            case "position.y": prop = AnimatedProperty.PositionY; return true;
            case "position.z": prop = AnimatedProperty.PositionZ; return true;
            case "rotation.z": prop = AnimatedProperty.RotationZ; return true;
            case "scale.x": prop = AnimatedProperty.ScaleX; return true;
            case "scale.y": prop = AnimatedProperty.ScaleY; return true;
            case "color.r": prop = AnimatedProperty.ColorR; return true;
            case "color.g": prop = AnimatedProperty.ColorG; return true;
            case "color.b": prop = AnimatedProperty.ColorB; return true;
            case "color.a": prop = AnimatedProperty.ColorA; return true;
            case "active": prop = AnimatedProperty.Active; return true;
            default: prop = default; return false;
        }
    }

    /// <summary>
    /// The function name and time decide whether the event exists at all. Once it has been added, a
    /// bad argument is logged and leaves that one argument at its default, and the event still
    /// fires.
    /// </summary>
    private static void ReadEvent(AnimationClip clip, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) { Log.Error($"Animation clip {where}: expected an object"); return; }
        var fn = Text(e, "function", "", where);
        if (fn.Length == 0) { Log.Error($"Animation clip {where}: \"function\" is missing"); return; }
        // NaN as the fallback lets a missing time fail the test below just like a negative one; a
        // fallback of 0 would quietly turn a forgotten time into an event at the start of the
        // clip.
        var time = Number(e, "time", float.NaN, where);
        if (!float.IsFinite(time) || time < 0f) { Log.Error($"Animation clip {where}: \"time\" must be a number of seconds, at least 0"); return; }
        var ev = clip.AddEvent(time, fn);
        // Read as an integer directly rather than through Number, because a float can't hold every
        // int: 16777217 would come back as 16777216. TryGetInt32 also turns down 2.5 and values
        // beyond the int range.
        if (e.TryGetProperty("int", out var iv))
        {
            if (iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out var n)) ev.intParameter = n;
            else Log.Error($"Animation clip {where}: \"int\" must be a whole number");
        }
        ev.floatParameter = Number(e, "float", 0f, where);
        ev.stringParameter = Text(e, "string", "", where);
    }

    // ------------------------------------------------------------------ controller

    /// <summary>Reads a controller; <paramref name="loadClip"/> turns clip names into clips (default: <see cref="Resources"/>).</summary>
    public static AnimatorController? ReadController(string name, string json, Func<string, AnimationClip?>? loadClip = null, string source = "")
    {
        var where = source.Length > 0 ? source : name;
        // Passing a loader lets the caller supply clips from elsewhere, for instance ones built in
        // memory. The default goes through Resources, so clip names in the file are resource paths
        // such as "anim/door_closed".
        loadClip ??= Resources.Load<AnimationClip>;
        using var doc = ParseObject(json, "Animator controller", where);
        if (doc is null) return null;
        var root = doc.RootElement;
        var ctl = new AnimatorController { name = name };
        ctl.defaultState = Text(root, "defaultState", "", where);
        foreach (var (p, at) in Items(root, "parameters", where))
        {
            var pname = Text(p, "name", "", at);
            // The nullable cast gives the switch a "no match" result, so a missing and an unknown
            // type end in the same error below and the parameter is left out.
            var type = Text(p, "type", "", at).ToLowerInvariant() switch
            {
                "float" => AnimatorParameterType.Float,
                "int" or "integer" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => (AnimatorParameterType?)null,
            };
            if (pname.Length == 0 || type is null) { Log.Error($"Animator controller {at}: needs a name and a type (float, int, bool, trigger)"); continue; }
            var param = ctl.AddParameter(pname, type.Value);
            if (p.TryGetProperty("default", out var d))
            {
                // A case applies only when its guard on the JSON type holds too; otherwise control
                // falls to the error. An int with default 1.5 therefore ends there, and so does a
                // trigger with any default. The parameter itself has already been added and stays.
                switch (type.Value)
                {
                    case AnimatorParameterType.Float when d.ValueKind == JsonValueKind.Number: param.defaultFloat = d.GetSingle(); break;
                    case AnimatorParameterType.Int when d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var n): param.defaultInt = n; break;
                    case AnimatorParameterType.Bool when d.ValueKind is JsonValueKind.True or JsonValueKind.False: param.defaultBool = d.GetBoolean(); break;
                    default: Log.Error($"Animator controller {at}: \"default\" doesn't suit a {type.Value} parameter"); break;
                }
            }
        }
        foreach (var (s, at) in Items(root, "states", where))
        {
            var sname = Text(s, "name", "", at);
            if (sname.Length == 0) { Log.Error($"Animator controller {at}: a state needs a name"); continue; }
            AnimationClip? clip = null;
            var clipName = Text(s, "clip", "", at);
            if (clipName.Length > 0)
            {
                // A clip that fails to load doesn't remove its state. Transitions elsewhere may
                // name the state, and dropping it would break them as well.
                clip = loadClip(clipName);
                if (clip is null) Log.Error($"Animator controller {at}: clip '{clipName}' of state '{sname}' didn't load; the state plays nothing");
            }
            // Three outcomes: true or false overrides the clip's flag, and null, used when no
            // boolean is given, leaves the decision to the clip.
            bool? loop = s.TryGetProperty("loop", out var l) && l.ValueKind is JsonValueKind.True or JsonValueKind.False ? l.GetBoolean() : null;
            var state = ctl.AddState(sname, clip, Number(s, "speed", 1f, at), loop);
            foreach (var (t, tat) in Items(s, "transitions", at))
                if (ReadTransition(t, tat) is { } tr) state.transitions.Add(tr);
        }
        foreach (var (t, tat) in Items(root, "anyState", where))
            if (ReadTransition(t, tat) is { } tr) ctl.anyStateTransitions.Add(tr);

        // Validation has to wait until everything is read, because a transition may name a state
        // that comes later in the array. Its findings are only logged; the controller is returned
        // regardless.
        foreach (var problem in ctl.Validate()) Log.Error($"Animator controller {where}: {problem}");
        return ctl;
    }

    /// <summary>
    /// Shared by per-state and any-state transitions. Null means that there is no destination and
    /// the caller adds nothing; whether the destination exists isn't checked here, since the states
    /// may not all have been read yet.
    /// </summary>
    private static AnimatorTransition? ReadTransition(JsonElement t, string where)
    {
        var to = Text(t, "to", "", where);
        if (to.Length == 0) { Log.Error($"Animator controller {where}: a transition needs \"to\""); return null; }
        var tr = new AnimatorTransition { destination = to };
        if (t.TryGetProperty("exitTime", out var et))
        {
            // Giving an exit time switches waiting on by itself, so the flag needn't be repeated
            // in the file.
            if (et.ValueKind == JsonValueKind.Number) { tr.exitTime = et.GetSingle(); tr.hasExitTime = true; }
            else Log.Error($"Animator controller {where}: \"exitTime\" must be a number");
        }
        // The flag as set above serves as the fallback, so an explicit "hasExitTime" wins: {
        // "exitTime": 0.5, "hasExitTime": false } doesn't wait, while "exitTime" alone does. This
        // must stay after the exitTime block for that to hold.
        tr.hasExitTime = Bool(t, "hasExitTime", tr.hasExitTime, where);
        tr.canTransitionToSelf = Bool(t, "canTransitionToSelf", false, where);
        foreach (var (c, cat) in Items(t, "conditions", where))
        {
            var param = Text(c, "parameter", "", cat);
            if (param.Length == 0) { Log.Error($"Animator controller {cat}: a condition needs \"parameter\""); continue; }
            // With "if" as the default mode and 0 as the default threshold, { "parameter": "Open"
            // } is a complete condition for a bool or trigger.
            var modeName = Text(c, "mode", "if", cat);
            AnimatorConditionMode? mode = modeName.ToLowerInvariant() switch
            {
                "if" => AnimatorConditionMode.If,
                "ifnot" => AnimatorConditionMode.IfNot,
                "greater" => AnimatorConditionMode.Greater,
                "less" => AnimatorConditionMode.Less,
                "equals" => AnimatorConditionMode.Equals,
                "notequal" => AnimatorConditionMode.NotEqual,
                _ => null,
            };
            if (mode is null) { Log.Error($"Animator controller {cat}: unknown mode '{modeName}'"); continue; }
            tr.When(param, mode.Value, Number(c, "threshold", 0f, cat));
        }
        return tr;
    }

    // ------------------------------------------------------------------ helpers

    private static IEnumerable<(JsonElement item, string where)> Items(JsonElement parent, string key, string where)
    {
        // Runs lazily: errors are logged as the caller's loop reaches them, and the loop has to
        // finish before the document is disposed. An absent key yields nothing without a message,
        // which is what makes all these arrays optional.
        if (!parent.TryGetProperty(key, out var arr)) yield break;
        if (arr.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{where}: \"{key}\" must be an array");
            yield break;
        }
        var i = 0;
        foreach (var item in arr.EnumerateArray())
        {
            // Nested calls build on this label, so the second transition of the first state reads
            // "door.controller.json states[0] transitions[1]". The index advances before the type
            // check, which keeps it equal to the position in the file.
            var at = $"{where} {key}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) { Log.Error($"{at}: expected an object"); continue; }
            yield return (item, at);
        }
    }

    private static string Text(JsonElement e, string key, string fallback, string where)
    {
        // An explicit null counts as absent and isn't logged, unlike in Number and Bool, where
        // null is reported as a wrong type.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? fallback;
        Log.Error($"{where}: \"{key}\" must be a string");
        return fallback;
    }

    /// <summary>
    /// Only an absent key falls back silently; a wrong type is logged first. Callers that must tell
    /// a missing number from a real one pass a NaN fallback, as ReadEvent does.
    /// </summary>
    private static float Number(JsonElement e, string key, float fallback, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        // A valid JSON number can still be too large for a float: 1e40 reads as infinity. The
        // check rejects it so that infinity doesn't get into speeds, thresholds or times.
        if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) return v.GetSingle();
        Log.Error($"{where}: \"{key}\" must be a number");
        return fallback;
    }

    /// <summary>
    /// The strings "true" and "false" and the numbers 1 and 0 aren't converted; they are logged and
    /// the fallback is used.
    /// </summary>
    private static bool Bool(JsonElement e, string key, bool fallback, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Log.Error($"{where}: \"{key}\" must be true or false");
        return fallback;
    }
}

/// <summary>
/// Lets <see cref="Resources"/> load clips and controllers from a content folder: <c>Resources.Load&lt;AnimationClip&gt;("anim/door")</c>
/// reads <c>&lt;contentRoot&gt;/anim/door.anim.json</c> and <c>Resources.Load&lt;AnimatorController&gt;("anim/door")</c> reads
/// <c>&lt;contentRoot&gt;/anim/door.controller.json</c> (formats in <see cref="AnimationJson"/>). Paths that reach
/// outside the folder are refused with an error.
/// </summary>
public static class AnimationClipLoader
{
    public const string ClipSuffix = ".anim.json";
    public const string ControllerSuffix = ".controller.json";

    /// <summary>
    /// Registers one loader for each type, each with a function that loads by path and one that
    /// lists a folder. The root is made absolute once, so a later change of the working directory
    /// doesn't move it. A missing folder only gives a warning, as files are looked up on each
    /// loader call.
    /// </summary>
    public static void Register(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root)) Log.Warning($"Animation content folder '{contentRoot}' does not exist; no clips will load from it.");
        Resources.RegisterLoader(path =>
            {
                var text = ReadText(root, path, ClipSuffix, out var file);
                return text is null ? null : AnimationJson.ReadClip(LastSegment(path), text, file);
            },
            folder => List(root, folder, ClipSuffix));
        Resources.RegisterLoader(path =>
            {
                // The null clip loader makes ReadController fetch its clips through Resources, and
                // so through the loader registered above.
                var text = ReadText(root, path, ControllerSuffix, out var file);
                return text is null ? null : AnimationJson.ReadController(LastSegment(path), text, null, file);
            },
            folder => List(root, folder, ControllerSuffix));
    }

    /// <summary>
    /// Names the asset after its file: "anim/door" gives "door", and a path without a slash is used
    /// whole.
    /// </summary>
    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>
    /// Resolves a resource path to an absolute file path, or logs and gives null when it leaves the
    /// root. With root /game/content, "anim/door" stays inside, while "../save/door" resolves to
    /// /game/save and is refused.
    /// </summary>
    private static string? Under(string root, string relative, string suffix)
    {
        // Leading slashes have to go because Path.Combine drops the root when its second argument
        // is rooted. GetFullPath then resolves any ".." parts, without which the prefix test would
        // compare the unresolved text.
        var full = Path.GetFullPath(Path.Combine(root, relative.Replace('\\', '/').TrimStart('/') + suffix));
        // The prefix ends in a separator so that a sibling such as /game/content2 doesn't pass as
        // part of /game/content. A root like "/" already ends in one and mustn't get a second.
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full.StartsWith(prefix, StringComparison.Ordinal)) return full;
        Log.Error($"Animation resource path '{relative}' points outside the content folder.");
        return null;
    }

    private static string? ReadText(string root, string path, string suffix, out string shown)
    {
        // Set before any return because the caller receives it in every case. Messages use this
        // resource path with its suffix rather than the absolute path on disk.
        shown = path + suffix;
        var file = Under(root, path, suffix);
        // A missing file gives null without an error here, whereas a file that exists but can't be
        // read is logged below.
        if (file is null || !File.Exists(file)) return null;
        try { return File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Reading {shown}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Lists resource paths rather than file paths: relative to the root, not to the folder asked
    /// for, with forward slashes and without the suffix, so each can be passed back to load the
    /// asset.
    /// </summary>
    private static IEnumerable<string> List(string root, string folder, string suffix)
    {
        // The root itself is handled apart, since Under accepts only paths below it: the bare root
        // lacks the trailing separator its prefix asks for.
        var dir = folder.Length == 0 ? root : Under(root, folder, "");
        if (dir is null || !Directory.Exists(dir)) return Array.Empty<string>();
        // Directory enumeration promises no order, so the names are sorted by ordinal value to
        // give the same list on every machine.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        // For root /game/content the file /game/content/anim/door.anim.json first becomes
        // "anim/door.anim.json"; cutting the ten characters of the suffix leaves "anim/door".
        foreach (var file in Directory.EnumerateFiles(dir, "*" + suffix, SearchOption.AllDirectories))
            found.Add(Path.GetRelativePath(root, file).Replace('\\', '/')[..^suffix.Length]);
        return found;
    }
}
