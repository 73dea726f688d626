/*
 * Gives game behaviours their link to a scene object and to the runtime services that drive them.
 * Bind ties a component to its object and looks up its type facts; most members then forward to
 * that object, or to the runtime's routine and invoke queues with this component as the owner. The
 * enabled setter reports changes to the runtime, which refreshes the component. ComponentTypeInfo
 * and MethodLookup cache reflection results per type, so repeated lookups stay cheap.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A behaviour attached to a scene object. Override the lifetime callbacks you need:
/// Awake (once, when the object is first active), OnEnable / OnDisable (every change of
/// active-and-enabled), Start (once, before the first Update), Update, LateUpdate, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _live;          // OnEnable has run and OnDisable hasn't since
    internal int _updateSlot = -1;
    internal int _lateSlot = -1;
    internal ComponentTypeInfo _info = null!;

    /// <summary>
    /// Throws until Bind has run, so a component's constructor can't use this or the members that
    /// forward to it.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;

    /// <summary>
    /// A component has no name of its own: it reads and writes its object's. Unattached, it reads
    /// as empty and ignores writes.
    /// </summary>
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject is not null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>
    /// Runs before the component joins the object's list or the runtime hears of it, so that both
    /// find the owner and _info set.
    /// </summary>
    internal void Bind(GameObject go)
    {
        _gameObject = go;
        _info = ComponentTypeInfo.For(GetType());
    }

    public virtual bool enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again must not trigger another refresh.
            if (_enabled == value) return;
            _enabled = value;
            // Before attachment or after destruction only the flag changes. The cloner relies on
            // this to set the flag ahead of attaching.
            if (_gameObject is not null && !_destroyed) Runtime.Current.RefreshComponent(this);
        }
    }

    /// <summary>
    /// Reads the recorded state rather than combining flags, so it is true only between OnEnable
    /// and OnDisable.
    /// </summary>
    public bool isActiveAndEnabled => _live;

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- stepped routines -------------------------------------------------------------

    /// <summary>Starts a stepped routine owned by this component; it runs to its first yield now.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    /// <summary>
    /// Null is accepted, so callers can pass a routine field that was never filled.
    /// </summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) Runtime.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    // ---- invoke by name ----------------------------------------------------------------

    /// <summary>Calls a parameterless method of this component by name after a delay on the game clock.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>
    /// Goes into the same queue as Invoke, with the repeat rate where Invoke passes -1.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Current.Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsPending(this, null);

    /// <summary>Calls a method of this object's components by name (first match, optional single argument).</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        // Works on a snapshot, because a called method may add or remove components, and changing
        // a list during foreach throws.
        foreach (var c in gameObject._components.ToArray())
        {
            // A null argument selects the parameterless method, so null can't be sent as a value.
            // Only the parameter count is matched; an argument of the wrong type fails in the call
            // itself, inside SafeCall.
            var m = MethodLookup.Find(c.GetType(), methodName, arg is null ? 0 : 1);
            if (m is null) continue;
            Runtime.Current.SafeCall(c, () => m.Invoke(c, arg is null ? null : new[] { arg }), methodName);
        }
    }
}

/// <summary>Per-type facts the frame loop needs: which callbacks a component type actually overrides.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;

    private ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
    }

    /// <summary>
    /// Reflection returns the most derived version of the method, so a declaring type other than
    /// Component means some class on the way down overrides it. An override inherited from an
    /// intermediate base class counts too. NonPublic is needed because the callbacks are protected
    /// internal.
    /// </summary>
    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo For(Type t)
    {
        lock (Cache)
        {
            // Reflection runs once for each type; later components of that type share the same
            // instance.
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new ComponentTypeInfo(t);
            return info;
        }
    }
}

/// <summary>
/// Finds an instance method by name and parameter count, private ones included, for calls made by
/// name.
/// </summary>
internal static class MethodLookup
{
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, int argCount)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, argCount), out var m)) return m;
            m = null;
            // Climbs from the type to its bases one class at a time, because reflection on a
            // derived type leaves out the private methods of its bases. The class nearest the
            // actual type wins.
            for (var t = type; t is not null && m is null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name == name && candidate.GetParameters().Length == argCount && !candidate.IsGenericMethodDefinition)
                    {
                        m = candidate;
                        break;
                    }
                }
            }
            // Misses are stored as null too, so asking again for a method that doesn't exist skips
            // the search.
            Cache[(type, name, argCount)] = m;
            return m;
        }
    }
}
