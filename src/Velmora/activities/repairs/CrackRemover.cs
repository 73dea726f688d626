/// <summary>
/// Crack filling: a filler tool comes in from 10 units left and, once the first view has settled, follows the finger,
/// tilted while it sprays filler over the crack (a liquid surface with its controller) and upright again on the
/// release. <see cref="Complete"/>, safe to bind to every report of the surface, ends the task once the crack is
/// filled. A member states what its end does after the tool leaves (<see cref="Variant"/>).
/// </summary>
public abstract class CrackFillingTask : ScratchToolTask
{
    /// <summary>What a member's end does besides hiding the filled crack and sending the tool off.</summary>
    /// <param name="Interstitial">whether the end offers an interstitial under the member's placement</param>
    /// <param name="HandsOver">whether, once the tool has left, the task hides and the next one starts after
    /// <see cref="NextTaskDelay"/>; otherwise the template's binding of <see cref="ScratchToolTask.onStageCompleted"/> hands over</param>
    public readonly record struct Variant(bool Interstitial, bool HandsOver);

    public const float SlideShift = 10f;
    public const float SlideInDuration = 0.5f;
    public const float TiltAngle = 130f;
    public const float TiltDuration = 0.25f;
    public const float ScaleOutFactor = 30f;
    public const float ScaleOutDuration = 0.5f;
    public const float NextTaskDelay = 0.5f;

    public GameObject? crackTool;
    public GameObject? crackParticles;
    /// <summary>The spray sound; its object is shown only while spraying.</summary>
    public AudioSource? crackAudioSource;
    public ScratchController? liquidScratchController;
    /// <summary>-1 while not spraying, otherwise 0.</summary>
    [Transient] public float timeElapsed = -1f;

    protected abstract Variant End { get; }
    /// <summary>The interstitial placement of a member whose end offers one.</summary>
    protected virtual string Placement => "";

    protected override GameObject? ToolObject => crackTool;
    protected override GameObject? Particles => crackParticles;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        timeElapsed = -1f;
        onStageStarted.Invoke();
        if (crackTool)
        {
            var t = crackTool.transform;
            ScratchTools.SlideInFromPoint(t, t.position + new Vector3(-SlideShift, 0f, 0f), SlideInDuration);
        }
        SetParticles(false);
    }

    /// <summary>While pressed the tool sprays at the finger, tilted; the release stands it upright and stops the spray.</summary>
    protected override void ToolStep()
    {
        var tool = crackTool ? crackTool.transform : null;
        if (isTapped)
        {
            if (timeElapsed < 0f)
            {
                timeElapsed = 0f;
                SetParticles(true);
                SetSoundShown(true);
                // One tilt per press: a turn restarted every frame toward the same angle ends in the same place.
                if (tool) tool.TweenRotate(new Vector3(tool.eulerAngles.X, tool.eulerAngles.Y, TiltAngle), TiltDuration);
            }
            FollowFinger();
            return;
        }
        if (isTappedUp && tool) tool.TweenRotate(Vector3.Zero, TiltDuration);
        if (timeElapsed < 0f) return;
        timeElapsed = -1f;
        SetParticles(false);
        SetSoundShown(false);
    }

    private void SetSoundShown(bool shown)
    {
        if (crackAudioSource && crackAudioSource.gameObject.activeSelf != shown) crackAudioSource.gameObject.SetActive(shown);
    }

    public void Complete()
    {
        if (!liquidScratchController)
        {
            Log.Warning($"{name}: no crack controller to check.");
            return;
        }
        if (!TryFinish(liquidScratchController)) return;
        liquidScratchController!.gameObject.SetActive(false);
        SetSoundShown(false);
        onStageCompleted.Invoke();
        var end = End;
        var stage = _stage;
        if (end.Interstitial && stage) stage.ShowInterstitial(Placement);
        ScaleOutTool(ScaleOutFactor, ScaleOutDuration, () =>
        {
            if (!end.HandsOver) return;
            gameObject.SetActive(false);
            HandOverAfter(NextTaskDelay);
        });
    }
}

/// <summary>The crack filler of the first vehicles: its end offers an interstitial and hands over by itself.</summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class CrackRemover : CrackFillingTask
{
    public static readonly Variant Settings = new(Interstitial: true, HandsOver: true);

    public string interstitialEventPrefix = "";

    protected override Variant End => Settings;
    protected override string Placement => interstitialEventPrefix;
}

namespace Tandrel.Velmora.RollsRoyce
{
    /// <summary>The luxury saloon's crack filler: no interstitial, and the template hands over on
    /// <see cref="ScratchToolTask.onStageCompleted"/> (the task stays shown).</summary>
    [EndsThroughCall(nameof(Complete))]
    [HandsOverThrough(nameof(onStageCompleted))]
    public sealed class CrackRemover : CrackFillingTask
    {
        public static readonly Variant Settings = new(Interstitial: false, HandsOver: false);
        protected override Variant End => Settings;
    }
}
