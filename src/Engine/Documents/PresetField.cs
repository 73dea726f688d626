using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Marks the field of a component that names a shared preset of its settings (a particle system's
/// <see cref="ParticleSystem.preset"/>). A document sets it before the component's other fields and then calls
/// <see cref="IPresetTarget.ApplyPresetField"/>, so the fields written beside it (and an instance's overrides) change
/// the preset's values instead of being replaced by them.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PresetFieldAttribute : Attribute
{
    private static readonly ConcurrentDictionary<FieldInfo, bool> Marked = new();

    internal static bool IsOn(FieldInfo field) => Marked.GetOrAdd(field, static f => f.IsDefined(typeof(PresetFieldAttribute)));
}

/// <summary>A component with a <see cref="PresetFieldAttribute"/> field.</summary>
public interface IPresetTarget
{
    /// <summary>Puts the preset now named by the field in (replacing the settings it covers); none named: nothing.</summary>
    void ApplyPresetField();
}
