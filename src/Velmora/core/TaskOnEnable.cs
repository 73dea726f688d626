namespace Tandrel.Velmora;

/// <summary>Raises <see cref="onEnable"/> every time its object is enabled, so a template can start work by showing
/// an object.</summary>
public sealed class TaskOnEnable : Component
{
    public GameEvent onEnable = new();

    protected override void OnEnable() => onEnable.Invoke();
}
