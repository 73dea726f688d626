using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a saved field that a document may leave out when it equals another field of the same type written beside it
/// (a tablet value that repeats the phone value). When a component's, record's or override's fields name the source
/// field and not this one, the document reader gives this one the source's value. A field written out keeps its own.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DefaultsFromAttribute : Attribute
{
    public DefaultsFromAttribute(string field) { Field = field; }

    /// <summary>The name of the field whose written value this one takes when left out.</summary>
    public string Field { get; }

    private static readonly ConcurrentDictionary<Type, (FieldInfo target, FieldInfo source)[]> Pairs = new();

    /// <summary>The type's defaulting fields with their sources; a mark naming no saved field of the same type is
    /// logged once and left out.</summary>
    internal static (FieldInfo target, FieldInfo source)[] For(Type type) => Pairs.GetOrAdd(type, static t =>
    {
        var pairs = new List<(FieldInfo, FieldInfo)>();
        foreach (var f in SerializedFields.For(t))
        {
            if (f.GetCustomAttribute<DefaultsFromAttribute>() is not { } mark) continue;
            var source = SerializedFields.Find(t, mark.Field);
            if (source is null || source.FieldType != f.FieldType || source == f)
            {
                Log.Error($"{t.Name}.{f.Name}: [DefaultsFrom(\"{mark.Field}\")] names no other saved field of type {DocumentReader.TypeName(f.FieldType)}");
                continue;
            }
            pairs.Add((f, source));
        }
        return pairs.ToArray();
    });
}
