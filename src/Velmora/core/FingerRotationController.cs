/// <summary>
/// Turns a vehicle part while the finger circles the screen centre in the required direction. Every accepted frame
/// turns the part about its depth axis and moves its scale one step from the direction's start scale towards its goal;
/// at the goal it fires <see cref="onFingerReached"/> once and switches its input off until the next
/// <see cref="ResetInput"/>. Only the scale measures progress.
/// </summary>
public sealed class FingerRotationController : Component
{
    public enum RotationDirection
    {
        /// <summary>Starts at <see cref="maxScale"/>, goal <see cref="minScale"/>.</summary>
        Clockwise = 0,
        /// <summary>Starts at <see cref="minScale"/>, goal <see cref="maxScale"/>.</summary>
        AntiClockwise = 1,
    }

    public const float GoalTolerance = 0.0001f;
    public const float SoundStopDelay = 0.1f;

    public Transform? targetObject;
    /// <summary>Turn per frame = finger angle change (degrees) × frame time × this.</summary>
    public float rotationSpeed = 100f;
    /// <summary>Scale change per second of accepted finger motion.</summary>
    public float scaleSpeed = 0.1f;
    public RotationDirection allowedDirection = RotationDirection.Clockwise;
    public GameEvent onFingerReached = new();
    public AudioSource? rotationAudioSource;
    public bool inputEnabled;
    /// <summary>Smallest finger angle change per frame, in degrees, that counts.</summary>
    public float angleDeadZone = 2f;
    public float maxScale = 1.2f;
    public float minScale = 1f;

    private Vector2 centerScreen;
    private bool isDragging;
    private float previousAngle;
    private bool scaleReached;

    public bool IsDragging => isDragging;
    public bool ScaleReached => scaleReached;

    public float StartScale(RotationDirection d) => d == RotationDirection.Clockwise ? maxScale : minScale;
    public float GoalScale(RotationDirection d) => d == RotationDirection.Clockwise ? minScale : maxScale;

    protected override void Start()
    {
        centerScreen = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        if (targetObject) targetObject.localScale = Vector3.One * StartScale(allowedDirection);
    }

    /// <summary>Arms the controller for <paramref name="targetObj"/>: input on, goal not reached, start scale set.</summary>
    public void ResetInput(GameObject? targetObj, RotationDirection direction)
    {
        if (!targetObj)
        {
            Log.Warning($"{name}: ResetInput without a part to turn; the controller stays idle.");
            return;
        }
        inputEnabled = true;
        targetObject = targetObj.transform;
        allowedDirection = direction;
        scaleReached = false;
        targetObject.localScale = Vector3.One * StartScale(direction);
    }

    protected override void Update()
    {
        if (!inputEnabled || scaleReached || !targetObject || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        var p = touch.position - centerScreen;
        var angle = MathF.Atan2(p.Y, p.X) * (180f / MathF.PI);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                previousAngle = angle;
                isDragging = true;
                break;
            case TouchPhase.Moved:
                if (isDragging) TurnAndScale(angle);
                previousAngle = angle;
                StartSound();
                break;
            case TouchPhase.Stationary:
                StopSound();
                break;
            default:
                isDragging = false;
                StopSound();
                break;
        }
    }

    /// <summary>The signed change from the previous angle, wrapped into (-180, 180].</summary>
    public static float WrapDelta(float delta)
    {
        var d = delta - 360f * MathF.Floor(delta / 360f);
        return d > 180f ? d - 360f : d;
    }

    private void TurnAndScale(float angle)
    {
        var d = WrapDelta(angle - previousAngle);
        if (MathF.Abs(d) < angleDeadZone) return;
        var clockwise = d < 0f;
        if (clockwise != (allowedDirection == RotationDirection.Clockwise)) return;

        var dt = Time.deltaTime;
        var t = targetObject!;
        t.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d * dt * rotationSpeed * (MathF.PI / 180f));
        var step = (allowedDirection == RotationDirection.AntiClockwise ? scaleSpeed : -scaleSpeed) * dt;
        var s = MathX.Clamp(t.localScale.X + step, minScale, maxScale);
        t.localScale = new Vector3(s, s, s);

        var goal = GoalScale(allowedDirection);
        if (MathF.Abs(s - goal) > GoalTolerance && !MathX.Approximately(s, goal)) return;
        scaleReached = true;
        Tweens.DelayedCall(SoundStopDelay, () =>
        {
            if (this) StopSound();
        });
        onFingerReached.Invoke();
        inputEnabled = false;
    }

    private void StartSound()
    {
        if (rotationAudioSource && !rotationAudioSource.isPlaying) rotationAudioSource.Play();
    }

    private void StopSound()
    {
        if (rotationAudioSource) rotationAudioSource.Stop();
    }
}
