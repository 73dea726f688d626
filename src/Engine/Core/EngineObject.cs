using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Marks a private field as part of an object's saved state: documents may set it and clones copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a public field as run-time state only: documents can't set it and clones don't copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute { }

/// <summary>
/// Base of everything that lives in a scene: objects and their components.
/// A destroyed object reads as false in a boolean test, so game code can guard with <c>if (obj)</c>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);

    public virtual string name { get; set; } = "";

    internal bool _destroyed;
    internal bool _destroyPending;

    public bool IsDestroyed => _destroyed;
    public int GetInstanceID() => _id;

    /// <summary>True for a live object; false for null or a destroyed one (so a true test also proves it isn't null).</summary>
    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyPending) return;
        Runtime.Current.QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys after a delay on the game clock.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj._destroyed || obj._destroyPending) return;
        Runtime.Current.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject._keepOnLoad = true;
    }

    /// <summary>Clones an object (or the object owning a component) with references inside the copy remapped to the copy.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation);

    public override string ToString() => $"{name} ({GetType().Name})";
}
