namespace Engine.UI;

/// <summary>
/// A control that reacts to the pointer: it can be made non-interactable (itself or through a <see cref="CanvasGroup"/>)
/// and tints its <see cref="targetGraphic"/> while pressed or disabled.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    /// <summary>The graphic tinted by state (the graphic on this object when not set).</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _pressed;
    private Graphic? _tinted;

    public bool isPressed => _pressed;

    /// <summary>Interactable itself and under no group that forbids interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(transform);

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        _pressed = false;
        if (_tinted is not null) _tinted._stateTint = Color.white;
    }

    protected internal override void LateUpdate()
    {
        var g = targetGraphic;
        if (_tinted is not null && _tinted != g) _tinted._stateTint = Color.white;
        _tinted = g;
        if (g is null) return;
        g._stateTint = !IsInteractable() ? disabledColor : _pressed ? pressedColor : normalColor;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;
}

/// <summary>
/// A tappable control. <see cref="onClick"/> runs its scene-wired calls, then the listeners added by code;
/// <c>onClick.RemoveAllListeners()</c> drops only the latter.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public GameEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off control: a tap flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> and raises
/// <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;
    public GameEvent<bool> onValueChanged = new();

    [Serialized] private bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/> (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    protected internal override void OnEnable() => ShowState();

    private void ShowState()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}
