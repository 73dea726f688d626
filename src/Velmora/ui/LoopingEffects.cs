using System.Collections;

/// <summary>The finger rules the looping effects share.</summary>
internal static class EffectInput
{
    public static bool FingerDown => Input.GetMouseButton(0);
    public static bool FirstTouchStationary => Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Stationary;
}

/// <summary>
/// Spins its object about z (always, or only while the finger is down); optionally switches its own object off when a
/// collider carrying <see cref="CollisionObject"/> enters its trigger, and can hold its collider off for a moment
/// after each activation.
/// </summary>
public sealed class ZRotation : Component, ITriggerHandler2D
{
    public const float ColliderGrace = 0.5f;

    public float rotationSpeed = 100f;
    public bool isAutoRotate = true;
    public bool isAutoEnable = true;
    public bool disableOnCollision = true;

    protected override void OnEnable()
    {
        if (isAutoEnable) return;
        var c = GetComponent<Collider2D>();
        if (!c) return;
        c.enabled = false;
        Tweens.DelayedCall(ColliderGrace, () =>
        {
            if (c) c.enabled = true;
        });
    }

    protected override void Update()
    {
        if (!isAutoRotate && !EffectInput.FingerDown && !EffectInput.FirstTouchStationary) return;
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * Time.deltaTime * (MathF.PI / 180f));
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (disableOnCollision && other && other.GetComponent<CollisionObject>()) gameObject.SetActive(false);
    }
}

/// <summary>Frame-by-frame sprite animation that plays while the finger is held and freezes on release.</summary>
public sealed class SpriteAnimator : Component
{
    public List<Sprite> sprites = new();
    /// <summary>Seconds per frame.</summary>
    public float frameRate = 0.1f;
    public bool loop = true;
    public bool playOnStart = true;
    public int currentFrame;
    [Transient] public bool isPlaying;
    private SpriteRenderer? spriteRenderer;
    private float timer;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    /// <summary>Rewinds to the first frame; playing starts with the next press.</summary>
    public void Play()
    {
        timer = 0f;
        currentFrame = 0;
    }

    public void Stop() => isPlaying = false;

    protected override void Update()
    {
        if (sprites is null || sprites.Count == 0) return;
        if (HintInput.PressedThisFrame)
        {
            if (Task.IsPointerOverUI()) return;
            isPlaying = true;
        }
        if (Input.GetMouseButtonUp(0))
        {
            isPlaying = false;
            return;
        }
        if (!isPlaying) return;
        timer += Time.deltaTime;
        if (timer < frameRate) return;
        timer -= frameRate;
        currentFrame++;
        if (currentFrame >= sprites.Count)
        {
            if (!loop)
            {
                currentFrame = sprites.Count - 1;
                isPlaying = false;
                return;
            }
            currentFrame = 0;
        }
        if (spriteRenderer) spriteRenderer.sprite = sprites[currentFrame];
    }
}

/// <summary>Jitters its object while the finger is held (the sideways swing a tenth of the vertical) and snaps back
/// on release or over the interface.</summary>
public sealed class VibrationEffect : Component
{
    public const float SidewaysShare = 0.1f;

    public float vibrationStrength = 0.1f;
    /// <summary>Radians per second.</summary>
    public float vibrationSpeed = 20f;
    private Vector3 originalPosition;
    private Vector3 offset;
    private float originalZ;
    private bool isTapped;

    protected override void Start()
    {
        originalPosition = transform.localPosition;
        originalZ = transform.localPosition.Z;
    }

    protected override void Update()
    {
        // At rest with the finger up there is nothing to change, and nothing to ask the interface.
        if (!isTapped && !EffectInput.FingerDown) return;
        if (Task.IsPointerOverUI())
        {
            isTapped = false;
            Return();
            return;
        }
        if (EffectInput.FingerDown) isTapped = true;
        if (Input.GetMouseButtonUp(0))
        {
            isTapped = false;
            Return();
            return;
        }
        if (!isTapped) return;
        var angle = Time.time * vibrationSpeed;
        offset = new Vector3(vibrationStrength * MathF.Sin(angle) * SidewaysShare, vibrationStrength * MathF.Cos(angle), 0f);
        transform.localPosition = new Vector3(originalPosition.X + offset.X, originalPosition.Y + offset.Y, originalZ);
    }

    private void Return() => transform.localPosition = new Vector3(originalPosition.X, originalPosition.Y, originalZ);
}

/// <summary>Shakes an interface image's anchored position and puts it back; one shake at a time.</summary>
public sealed class UIImageShaker : Component
{
    public float shakeDuration = 0.5f;
    public AudioSource? clickSound;
    public float shakeStrength = 10f;
    public int shakeVibrato = 10;
    public float shakeRandomness = 90f;
    public bool fadeOut;
    private Image? targetImage;
    private Vector3 originalPosition;
    private Tween shakeTween;

    protected override void Awake()
    {
        targetImage = GetComponent<Image>();
        if (!targetImage)
        {
            Log.Error($"UIImageShaker on {name}: no Image on the object; it cannot shake.");
            return;
        }
        var p = targetImage.GetRect().anchoredPosition;
        originalPosition = new Vector3(p.X, p.Y, 0f);
    }

    public void ShakeImage()
    {
        PlayClick();
        ShakeImage(shakeDuration, shakeStrength, shakeVibrato, shakeRandomness, fadeOut);
    }

    public void ShakeImage(float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        if (!targetImage) return;
        var rect = targetImage.GetRect();
        shakeTween.Kill();
        rect.anchoredPosition = new Vector2(originalPosition.X, originalPosition.Y);
        shakeTween = rect.TweenShakeAnchorPos(duration, strength, vibrato, randomness, fadeOut).SetEase(Ease.OutQuad)
            .OnComplete(Restore);
    }

    public void LightShake()
    {
        PlayClick();
        ShakeImage(0.3f, 5f, 8, 90f, true);
    }

    public void HeavyShake()
    {
        PlayClick();
        ShakeImage(0.8f, 20f, 15, 90f, false);
    }

    public void StopShake()
    {
        if (!shakeTween.IsActive) return;
        shakeTween.Kill();
        Restore();
    }

    protected override void OnDestroy() => shakeTween.Kill();

    private void Restore()
    {
        if (targetImage) targetImage.GetRect().anchoredPosition = new Vector2(originalPosition.X, originalPosition.Y);
    }

    private void PlayClick()
    {
        if (clickSound && !clickSound.isPlaying) clickSound.Play();
    }
}

/// <summary>One pulsing material value of a <see cref="Highlighter"/>.</summary>
public sealed class MaterialProperty
{
    public string propertyName = "";
    public float minValue;
    public float maxValue = 1f;
    /// <summary>Units per second.</summary>
    public float speed = 1f;
    public float currentValue;
    public bool increasing = true;
}

/// <summary>Pulses named float values of its renderer's own material between their bounds.</summary>
public sealed class Highlighter : Component
{
    public SpriteRenderer? spriteRenderer;
    public List<MaterialProperty> properties = new();
    private Material? material;

    protected override void Start()
    {
        if (spriteRenderer) material = spriteRenderer.material;
        foreach (var p in properties) p.currentValue = p.minValue;
    }

    protected override void Update()
    {
        if (material is null || properties is null || properties.Count == 0) return;
        var dt = Time.deltaTime;
        for (var i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            if (p.increasing)
            {
                p.currentValue += p.speed * dt;
                if (p.currentValue >= p.maxValue) { p.currentValue = p.maxValue; p.increasing = false; }
            }
            else
            {
                p.currentValue -= p.speed * dt;
                if (p.currentValue <= p.minValue) { p.currentValue = p.minValue; p.increasing = true; }
            }
            if (material.HasFloat(p.propertyName)) material.SetFloat(p.propertyName, p.currentValue);
            else Log.Warning("Material does not have a property named '" + p.propertyName + "'");
        }
    }
}

/// <summary>Fades an interface image in from transparent each time it is enabled; disabling restores its colour.</summary>
public sealed class FadeIn : Component
{
    public const float Duration = 0.5f;
    private Image? image;
    private Tween tween;
    private Color startColor;

    protected override void OnEnable()
    {
        image = GetComponent<Image>();
        if (!image) return;
        startColor = image.color;
        image.color = new Color(startColor.r, startColor.g, startColor.b, 0f);
        tween = image.TweenFade(startColor.a, Duration).SetEase(Ease.InOutQuad);
    }

    protected override void OnDisable()
    {
        tween.Kill();
        if (image) image.color = startColor;
    }
}

/// <summary>Pulses its sprite's alpha to half and back, endlessly, while enabled.</summary>
public sealed class FadeInOut : Component
{
    public const float Duration = 0.5f;
    public const float LowAlpha = 0.5f;
    private Tween tween;

    protected override void OnEnable()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr) tween = sr.TweenFade(LowAlpha, Duration).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => tween.Kill();
}

/// <summary>Fades its sprite out when enabled; the alpha is not restored.</summary>
public sealed class FadeOut : Component
{
    public const float Duration = 0.5f;
    private Tween tween;

    protected override void OnEnable()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr) tween = sr.TweenFade(0f, Duration).SetEase(Ease.InOutQuad);
    }

    protected override void OnDisable() => tween.Kill();
}

/// <summary>Turns a material's main texture offset about (0.5, 0.5) with the game clock.</summary>
public sealed class MaterialOffsetRotator : Component
{
    public Material? material;
    /// <summary>Radians per second.</summary>
    public float rotationSpeed = 0.1f;
    private Vector2 currentOffset;

    public Vector2 CurrentOffset => currentOffset;

    protected override void Update()
    {
        var a = rotationSpeed * Time.time;
        var (sin, cos) = MathF.SinCos(a);
        currentOffset = new Vector2(0.5f + 0.5f * cos - 0.5f * sin, 0.5f + 0.5f * sin + 0.5f * cos);
        if (material is not null) material.mainTextureOffset = currentOffset;
    }
}

/// <summary>Switches its object (or, as a panel, the panel) off a few seconds after each activation; as a panel it
/// also holds the interface's panel flag so panel-aware handlers ignore taps meanwhile.</summary>
public sealed class AutoSwitchOff : Component
{
    public float deactivateAfterSeconds = 5f;
    public bool isUIPanel;
    public GameObject? uiPanel;
    private Routine? deactivateRoutine;

    protected override void OnEnable()
    {
        var ui = UIManager.Instance;
        if (isUIPanel && ui) ui.isPanelOpened = true;
        deactivateRoutine = StartCoroutine(WaitAndDeactivate());
    }

    protected override void OnDisable()
    {
        StopCoroutine(deactivateRoutine);
        deactivateRoutine = null;
    }

    private IEnumerator WaitAndDeactivate()
    {
        yield return new WaitForSeconds(deactivateAfterSeconds);
        DeactivateObject();
    }

    public void DeactivateObject()
    {
        if (!isUIPanel)
        {
            gameObject.SetActive(false);
            return;
        }
        if (uiPanel) uiPanel.SetActive(false);
        var ui = UIManager.Instance;
        if (ui) ui.isPanelOpened = false;
    }
}

/// <summary>Kept so scenes can carry it: its delayed call does nothing and <see cref="operate"/> is never raised.</summary>
public sealed class AutoTap : Component
{
    public float delay = 1f;
    public GameEvent operate = new();

    protected override void OnEnable() => Tweens.DelayedCall(delay, static () => { });
}

/// <summary>Kept so scenes can carry it; the stage's own particle reduction does this work.</summary>
public sealed class AdjustParticleCount : Component
{
    public bool isMemoryChecked;
    public bool simulateLowMemoryInEditor;
}

/// <summary>Kept so scenes can carry it: releasing the pointer on its image only logs two diagnostic lines.</summary>
public sealed class ImageClickHandler : Component
{
    private Image? targetImage;

    protected override void Start()
    {
        targetImage = GetComponent<Image>();
        if (!targetImage) return;
        var trigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerUp, _ =>
        {
            Log.Info("Pointer released on the image!");
            Log.Info("Performing the desired action...");
        });
    }
}
