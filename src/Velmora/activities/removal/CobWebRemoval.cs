/// <summary>
/// Cobwebs swept with a broom that follows the finger: the broom glides to the middle and arms the webs, each
/// accepted press gives a swish, and every web that fades moves the progress bar. Bind each web's
/// <see cref="CobWebEffect.onCompletion"/> to <see cref="CheckCompletion"/>; after the last web the broom leaves and
/// the template is told.
/// </summary>
[EndsThroughCall(nameof(CheckCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class CobWebRemoval : ScratchToolTask
{
    public const float BroomArrivalDuration = 0.25f;
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.5f;

    public GameObject? broom;
    public AudioSource? broomAudioSource;
    public GameObject? broomParticles;
    public CobWebEffect[] _cobWebEffects = Array.Empty<CobWebEffect>();

    protected override GameObject? ToolObject => broom;
    protected override GameObject? Particles => broomParticles;
    protected override AudioSource? Sound => broomAudioSource;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SetToolShown(true);
        onStageStarted.Invoke();
        if (broom) broom.transform.TweenMoveX(0f, BroomArrivalDuration).OnComplete(ArmWebs);
        else ArmWebs();
    }

    private void ArmWebs() => CobWebs.Arm(_cobWebEffects);

    protected override void OnPressed()
    {
        if (!isTappedDown || !broomAudioSource || broomAudioSource.clip is null) return;
        broomAudioSource.mute = false;
        broomAudioSource.PlayOneShot(broomAudioSource.clip);
    }

    public void CheckCompletion()
    {
        if (isCompleted) return;
        var webs = _cobWebEffects ?? Array.Empty<CobWebEffect>();
        var done = CobWebs.CountCompleted(webs);
        var ui = UIManager.Instance;
        if (ui && ui._progressBar && webs.Length > 0) ui._progressBar.UpdateProgress((float)done / webs.Length);
        if (done < webs.Length || !TryFinish()) return;
        ScaleOutAndReport(ScaleOutFactor, ScaleOutDuration);
    }
}

/// <summary>What the cobweb tasks do with their webs.</summary>
internal static class CobWebs
{
    public static void Arm(CobWebEffect[]? webs)
    {
        foreach (var web in webs ?? Array.Empty<CobWebEffect>())
            if (web) web.StartEffect();
    }

    /// <summary>Webs gone or fading; a missing entry counts as gone, so it cannot hold the task up.</summary>
    public static int CountCompleted(CobWebEffect[] webs)
    {
        var n = 0;
        foreach (var web in webs)
            if (!web || web.isCompleted) n++;
        return n;
    }
}
