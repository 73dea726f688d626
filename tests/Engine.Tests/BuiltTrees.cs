using Engine;

namespace Engine.Tests;

/// <summary>
/// Built object trees written out as text: every object with its placement, and every saved field of its components
/// (references as paths, records and lists spelled out), so that two ways of writing a document can be compared field
/// by field. Shared with the game's tests.
/// </summary>
public static class BuiltTrees
{
    public static string Describe(IEnumerable<GameObject> roots)
    {
        var sb = new System.Text.StringBuilder();
        void Obj(GameObject go)
        {
            var t = go.transform;
            sb.Append($"{go.Path} active={go.activeSelf} tag={go.tag} layer={go.layer} at={t.localPosition} turn={t.localRotation} scale={t.localScale}\n");
            foreach (var c in go.GetComponents<Component>())
            {
                if (c is Transform) continue;
                sb.Append($"  {c.GetType().Name} enabled={c.enabled}");
                foreach (var f in SerializedFields.For(c.GetType())) sb.Append($" {f.Name}={Value(f.GetValue(c))}");
                sb.Append('\n');
            }
            for (var i = 0; i < t.childCount; i++) Obj(t.GetChild(i).gameObject);
        }
        foreach (var r in roots) Obj(r);
        return sb.ToString();
    }

    private static string Value(object? v) => v switch
    {
        null => "null",
        GameObject go => "#" + go.Path,
        Component c => "#" + c.gameObject.Path + ":" + c.GetType().Name,
        GameEventBase e => "[" + string.Join(", ", (e.persistentCalls ?? new()).Select(p => $"{Value(p.target)}.{p.method}({Value(p.argument)})")) + "]",
        string s => "\"" + s + "\"",
        System.Collections.IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Value)) + "]",
        _ when SerializedFields.IsRecord(v.GetType()) =>
            "{" + string.Join(", ", SerializedFields.For(v.GetType()).Select(f => f.Name + ": " + Value(f.GetValue(v)))) + "}",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
