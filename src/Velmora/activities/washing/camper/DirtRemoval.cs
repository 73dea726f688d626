using System.Collections;

namespace Tandrel.Velmora.BreakingBadRV;

/// <summary>
/// The camper's dirt wash and its pizza box: one layer, the gun sliding in from the right;
/// <see cref="OneLayerWash.SetMudPart"/> ends the wash with the sparkles and, a second later, the box flies in from
/// 10 units to the left, rising 2 above its place (0.9 s with its pause), then settles back with a wobble and its
/// landing sound (0.65 s); <see cref="ScratchToolTask.onStageCompleted"/> follows (bind the hand-over to it). Without
/// a box the template hears of the end a quarter of a second after the box's turn. <see cref="RemovePizzaOnVan"/>
/// brings the box at once instead.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class DirtRemoval : OneLayerWash
{
    public static readonly Variant Settings = new(Sparkles: true, ReportDelay: 1f, StageDelay: null, Line: null);
    public const string PizzaEvent = "L8_Pizza_Remove";
    public const float FlyInFrom = 10f;
    public const float FlyInRise = 2f;
    public const float FlyInDuration = 0.75f;
    public const float Pause = 0.15f;
    public const float SettleDuration = 0.5f;
    public const float LandingDelay = 0.25f;
    public const float WobbleDegrees = 2f;
    public const float WobbleLeg = 0.1f;
    public const int WobbleLoops = 4;
    public const float NoBoxDelay = 0.25f;

    /// <summary>Whether the box's arrival logs <see cref="PizzaEvent"/>.</summary>
    public bool isPizaEvent = true;
    /// <summary>The pizza box, at its place and hidden; may be unset.</summary>
    public GameObject? PizzaOnVan;
    public AudioSource? breakingBonetSfx;
    /// <summary>The box flying in.</summary>
    public AudioClip? tapesOut;
    /// <summary>The box settling.</summary>
    public AudioClip? seatPlace;

    private bool _boxComing;

    protected override Variant Wash => Settings;

    public override void StartTask(Stage stage)
    {
        _boxComing = false;
        base.StartTask(stage);
    }

    protected override void ReportDue() => RemovePizzaOnVan();

    /// <summary>Brings the box now. Once per run: the wash's own turn for it, or a second call, is ignored, since each
    /// arrival tells the template and a second hand-over would make the stage skip a task.</summary>
    public void RemovePizzaOnVan()
    {
        if (_boxComing) return;
        _boxComing = true;
        StartCoroutine(RemovePizza());
    }

    private IEnumerator RemovePizza()
    {
        var box = PizzaOnVan;
        if (!box)
        {
            yield return new WaitForSeconds(NoBoxDelay);
            Report();
            yield break;
        }
        if (isPizaEvent) LogStartEvent(PizzaEvent);
        Play(tapesOut, 0f);
        var t = box.transform;
        var p0 = t.localPosition;
        t.localPosition = p0 + new Vector3(-FlyInFrom, 0f, 0f);
        box.SetActive(true);
        t.TweenLocalMove(p0 + new Vector3(0f, FlyInRise, 0f), FlyInDuration);
        yield return new WaitForSeconds(FlyInDuration + Pause);

        if (!t) yield break;
        Play(seatPlace, LandingDelay);
        t.TweenLocalRotate(new Vector3(0f, 0f, WobbleDegrees), WobbleLeg).SetLoops(WobbleLoops, LoopType.Yoyo);
        t.TweenLocalMove(p0, SettleDuration);
        yield return new WaitForSeconds(SettleDuration + Pause);
        Report();
    }

    private void Report()
    {
        if (global::HandOver.StillPlaying(this)) onStageCompleted.Invoke();
    }

    /// <summary>Loads the clip at once and plays it now or after <paramref name="delay"/>.</summary>
    private void Play(AudioClip? clip, float delay)
    {
        var source = breakingBonetSfx;
        if (!source) return;
        source.clip = clip;
        if (clip is null) return;
        if (delay <= 0f) source.Play();
        else Later(delay, () =>
        {
            if (source) source.Play();
        });
    }
}
