/// <summary>
/// One cobweb. Once armed (<see cref="StartEffect"/>) it counts the time a tool spends on it while a finger is down;
/// meanwhile its bone wobbles and its sweep effect shows. After <see cref="oscillationDuration"/> seconds in total
/// (over any number of strokes) it fades out and raises <see cref="onCompletion"/>. A web may also lean the broom
/// that sweeps it toward the side of the screen it is on.
/// </summary>
public sealed class CobWebEffect : Component, ITriggerHandler2D
{
    public const float BroomTurnDuration = 0.3f;
    public const float OscillationStepDuration = 0.025f;
    public static readonly Vector3 BroomLeanLeft = new(0f, 0f, 90f);

    /// <summary>Once touched, keeps counting without a finger and is not released when the tool leaves.</summary>
    public bool isAutoComplete;
    /// <summary>This web does not turn the broom.</summary>
    public bool isLeft;
    public GameObject? broomObject;
    public Transform? boneTransform;
    public SpriteRenderer? spriteRenderer;
    public float oscillationAmount = 0.2f;
    public float oscillationDuration = 2f;
    public float fadeDuration = 1f;
    [Transient] public bool isCompleted;
    public GameObject? cobWebEffect;
    public Camera? mainCamera;
    public GameEvent onCompletion = new();

    [Transient] public Vector3 initialBonePosition;
    [Transient] public bool isOscillating;
    [Transient] public bool isStarted;
    [Transient] public bool isTouchingCobweb;
    /// <summary>Seconds of sweeping so far; kept across strokes.</summary>
    [Transient] public float touchTime;

    // Which way the broom was last sent, so the lean starts once per change of side: 0 none yet, 1 left, 2 right.
    private int _broomSide;

    protected override void Start()
    {
        if (boneTransform) initialBonePosition = boneTransform.position;
    }

    /// <summary>Arms the web.</summary>
    public void StartEffect()
    {
        isCompleted = false;
        isStarted = true;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (Input.touchCount > 0) isTouchingCobweb = true;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!isAutoComplete) isTouchingCobweb = false;
    }

    protected override void Update()
    {
        if (!isStarted || isCompleted) return;
        TurnBroom();
        if (isTouchingCobweb && (Input.GetMouseButton(0) || isAutoComplete))
        {
            touchTime += Time.deltaTime;
            if (!isOscillating) StartOscillation();
            if (touchTime >= oscillationDuration)
            {
                FadeOutCobweb();
                SetEffect(false);
            }
            else SetEffect(true);
            return;
        }
        StopOscillation();
        SetEffect(false);
    }

    private void TurnBroom()
    {
        if (!broomObject || isLeft || !mainCamera) return;
        var onLeft = mainCamera.WorldToScreenPoint(broomObject.transform.position).X <= Screen.width / 2;
        var side = onLeft ? 1 : 2;
        if (side == _broomSide) return;
        _broomSide = side;
        broomObject.transform.TweenRotate(onLeft ? BroomLeanLeft : Vector3.Zero, BroomTurnDuration);
    }

    private void SetEffect(bool on)
    {
        if (cobWebEffect && cobWebEffect.activeSelf != on) cobWebEffect.SetActive(on);
    }

    private void StartOscillation()
    {
        isOscillating = true;
        if (!boneTransform) return;
        // Each web wobbles under its own id, so one web's release or fade leaves the others' wobble alone.
        boneTransform.TweenMove(new Vector3(oscillationAmount, 0f, 0f), OscillationStepDuration)
            .SetRelative().SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(this);
    }

    private void StopOscillation()
    {
        if (!isOscillating) return;
        Tweens.Kill(this);
        if (boneTransform) boneTransform.position = initialBonePosition;
        isOscillating = false;
    }

    private void FadeOutCobweb()
    {
        isCompleted = true;
        Log.Info("FadeOutCobweb: is in process");
        isOscillating = false;
        if (!spriteRenderer)
        {
            Finish();
            return;
        }
        spriteRenderer.TweenFade(0f, fadeDuration).OnComplete(Finish);
    }

    private void Finish()
    {
        Tweens.Kill(this);
        if (boneTransform) boneTransform.position = initialBonePosition;
        if (spriteRenderer) spriteRenderer.gameObject.SetActive(false);
        onCompletion.Invoke();
    }
}
