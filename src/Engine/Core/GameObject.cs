/*
 * Holds a scene object's components and activation flags, and offers searches over one object, its
 * relatives or the whole runtime. The constructor makes the transform, registers with the runtime,
 * links the parent, attaches components and, unless deferred, has activation refreshed. Loaders
 * and the cloner use CreateDeferred instead and activate once all fields are set. AddComponent and
 * the cloner both go through AttachComponent, so binding and runtime notice happen in one order.
 * Searches skip destroyed entries and, by default, inactive objects.
 */
namespace Engine;

/// <summary>A scene object: a name, tag, layer, a transform and an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string _name;
    public override string name { get => _name; set => _name = value ?? ""; }
    public string tag = Untagged;
    public int layer;

    internal readonly List<Component> _components = new(4);
    /// <summary>
    /// The object's own switch, as set by SetActive. The searches test _activeInHierarchy instead,
    /// which an inactive ancestor also turns off.
    /// </summary>
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    /// <summary>
    /// DontDestroyOnLoad sets this on the root of the tree, whichever object in it was passed.
    /// </summary>
    internal bool _keepOnLoad;
    internal Scene? _scene;
    internal bool _constructing;

    public Transform transform { get; }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    /// <summary>
    /// Read from the root, so a child reports the scene of the tree it is in now, not the one noted
    /// when it was created.
    /// </summary>
    public Scene? scene => transform.root.gameObject._scene;

    public GameObject() : this("New Object") { }

    public GameObject(string name, params Type[] components) : this(name, parent: null, components) { }

    internal GameObject(string name, Transform? parent, Type[]? components, bool deferActivation = false)
    {
        _name = name;
        transform = new Transform();
        // Bound and listed directly rather than through AttachComponent, so the transform comes
        // first in the list and OnComponentAdded isn't called for it.
        transform.Bind(this);
        _components.Add(transform);
        var rt = Runtime.Current;
        _scene = rt.Scenes.ActiveSceneForNewObjects;
        rt.Register(this);
        // The parent is linked before activation is refreshed, since the result depends on the
        // ancestors.
        if (parent is not null) transform.SetParentRaw(parent);
        if (!deferActivation)
        {
            if (components is not null)
                foreach (var t in components) AddComponent(t);
            // Runs once, after the listed components are attached, so activation meets the full
            // set.
            rt.RefreshActivation(this);
        }
        else if (components is not null)
        {
            foreach (var t in components) AddComponent(t);
        }
    }

    /// <summary>Creates an object that stays inactive until <see cref="Runtime.ActivateConstructed"/> runs; used by loaders
    /// so that every field is set before any Awake.</summary>
    internal static GameObject CreateDeferred(string name, Transform? parent)
    {
        // The initializer runs after the constructor, so the flag is not yet set while the object
        // registers and gets its parent.
        var go = new GameObject(name, parent, null, deferActivation: true) { _constructing = true };
        return go;
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        // Repeating the current value does nothing, so callbacks follow real changes only.
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Runtime.Current.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        // An object has one transform for life, so asking for another returns the existing one.
        if (type == typeof(Transform)) return transform;
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The order matters: binding comes first so the component knows its owner, then listing so
    /// searches can find it, and only then is the runtime told, which may act on both.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        Runtime.Current.OnComponentAdded(c);
    }

    /// <summary>
    /// T may be an interface or a base class. The component attached first wins, and destroyed ones
    /// still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    /// <summary>
    /// On false the out value is null although its type doesn't say so; test the result before
    /// using it.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, and an earlier child's whole
    /// branch before the next child. Null when nothing matches.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // An inactive object makes everything below it inactive, so the whole branch can be
        // dropped here.
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
        // The same list is passed down, so results come parent first, then each child's branch in
        // order.
        foreach (var child in transform._children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // Skips this level but keeps climbing, so an active ancestor is still found from an
            // inactive object.
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Slash-separated path from the root, used in log lines.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            // Collects from the leaf upwards, giving Leaf, Child, Root; reversing turns that into
            // "Root/Child/Leaf".
            for (var t = transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child/Leaf" from a root.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var rt = Runtime.Current;
        if (nameOrPath.Contains('/'))
        {
            // "/Root/Child/Leaf" loses its leading slash, then splits into the root name "Root"
            // and the rest "Child/Leaf", which is looked up below that root.
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = trimmed[..slash];
            foreach (var go in rt.AllObjects)
            {
                if (go.transform.parent is not null || go.name != rootName || go._destroyed) continue;
                var leaf = go.transform.Find(trimmed[(slash + 1)..]);
                // If the leaf is missing or inactive the loop goes on, because another root may
                // have the same name.
                if (leaf is not null && leaf.gameObject._activeInHierarchy) return leaf.gameObject;
            }
            return null;
        }
        // A plain name matches at any depth, not just among roots; the first in the runtime's
        // order wins.
        foreach (var go in rt.AllObjects)
            if (go.name == nameOrPath && go._activeInHierarchy && !go._destroyed) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Runtime.Current.AllObjects)
            if (go.tag == tag && go._activeInHierarchy && !go._destroyed) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        Runtime.Current.AllObjects.Where(go => go.tag == tag && go._activeInHierarchy && !go._destroyed).ToArray();

    /// <summary>Every live component of a type in loaded scenes (active objects only unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Runtime.Current.AllObjects)
        {
            // Objects a build is still making belong to nothing yet.
            if (go._destroyed || go._constructing || (!includeInactive && !go._activeInHierarchy)) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed && (includeInactive || c.enabled)) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Stops at the first match and builds no list. The enabled flag isn't tested here, so a
    /// disabled component on an active object can be returned.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Runtime.Current.AllObjects)
        {
            if (go._destroyed || go._constructing || (!includeInactive && !go._activeInHierarchy)) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed) return t;
        }
        return null;
    }
}
