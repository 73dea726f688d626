/*
 * Copies a scene object with its children and components in two passes. CopyTree first builds the
 * new tree, still inactive, and records each source with its copy in a map. CopyFields then fills
 * the components, and CopyValue swaps mapped references for their copies. The map must be complete
 * before the second pass, because a field may point anywhere in the tree. Activation comes last,
 * when the copy is placed and its fields are filled.
 */
using System.Collections;

namespace Engine;

/// <summary>Deep copy of an object tree: saved fields copied, references into the original tree pointed at the copy.</summary>
internal static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays = false)
        where T : EngineObject
    {
        var rt = Runtime.Current;
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (sourceRoot is null)
            return original; // assets are shared, never copied
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(sourceRoot, parent, map);
        var t = copyRoot.transform;
        // An explicit position wins. Otherwise worldPositionStays with a parent keeps the source's
        // world position; without it the copied local position applies under the new parent.
        if (position is not null) t.position = position.Value;
        else if (parent is not null && worldPositionStays) t.position = sourceRoot.transform.position;
        if (rotation is not null) t.rotation = rotation.Value;
        // Transforms are left out because CopyTree has already copied their local values and
        // linked them to their new parents.
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc && sc is not Transform)
                CopyFields(sc, dc, map);
        copyRoot._activeSelf = sourceRoot._activeSelf;
        rt.ActivateConstructed(copyRoot);
        // When a component was passed in, this is its counterpart on the copy, so the caller gets
        // back the same kind of thing it gave.
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateDeferred(src.name, parent);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst._activeSelf = src._activeSelf;
        var st = src.transform;
        var dt = dst.transform;
        dt._localPosition = st._localPosition;
        dt._localRotation = st._localRotation;
        dt._localScale = st._localScale;
        // The local values were written straight to the fields, so the transform has to be told of
        // the change here.
        dt.MarkDirty();
        map[src] = dst;
        map[st] = dt;
        foreach (var c in src._components)
        {
            // The new object already made its own transform. Destroyed components get no map
            // entry, so a reference to one is not remapped.
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // Set before attaching: with no owner yet, the base setter only stores the flag and
            // doesn't call the runtime.
            copy.enabled = c.enabled;
            dst.AttachComponent(copy);
            map[c] = copy;
        }
        foreach (var child in st._children)
        {
            if (child.gameObject._destroyed) continue;
            CopyTree(child.gameObject, dt, map);
        }
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.For(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, CopyValue(value, f.FieldType, map));
        }
    }

    internal static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object outside the copied tree has no map entry, so original and copy share
                // it.
                return map.TryGetValue(eo, out var remapped) ? remapped : eo;
            case string:
                return value;
            case Delegate:
                return null; // run-time listeners belong to the original
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsArray)
        {
            var arr = (Array)value;
            var elem = type.GetElementType()!;
            // Built anew so that changing the copy's array leaves the original's alone. Only
            // engine objects are mapped, so one array held by two fields becomes two arrays.
            var copy = Array.CreateInstance(elem, arr.Length);
            for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map), i);
            return copy;
        }
        // Matches List itself; a class derived from it goes on to the tests below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, elem, map));
            return copy;
        }
        // A struct that directly holds references is rebuilt field by field so they can be
        // remapped. Fields that SerializedFields doesn't list keep the blank instance's values.
        if (SerializedFields.IsRecord(type) || (type.IsValueType && HasReferences(type)))
        {
            var copy = type.IsValueType ? Activator.CreateInstance(type)! : CreateBlank(type);
            foreach (var f in SerializedFields.For(type)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value; // plain structs by value, assets and other objects shared
    }

    /// <summary>
    /// Without a public parameterless constructor the object is made with no constructor or field
    /// initializer run, so its fields start as zero or null.
    /// </summary>
    private static object CreateBlank(Type t) =>
        t.GetConstructor(Type.EmptyTypes) is not null
            ? Activator.CreateInstance(t)!
            : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);

    private static readonly Dictionary<Type, bool> RefCache = new();

    private static bool HasReferences(Type t)
    {
        lock (RefCache)
        {
            if (RefCache.TryGetValue(t, out var has)) return has;
            has = false;
            foreach (var f in SerializedFields.For(t))
            {
                var ft = f.FieldType;
                // Strings don't count: they are immutable, so sharing one between original and
                // copy does no harm.
                if (!ft.IsValueType && ft != typeof(string)) { has = true; break; }
            }
            RefCache[t] = has;
            return has;
        }
    }
}
