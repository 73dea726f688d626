/// <summary>
/// A heat gun with a first-time hint of its own: the gun slides in from the left of the picture and the hint shows
/// on its arrival until the first press. The hint key is the task object's own name, so two heat-gun tasks each
/// show theirs once. The gun asks every frame whether the finger is over the interface and idles there, wherever
/// the press began. <see cref="Complete"/> sends the gun off and reports to the template.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class HeatGunCleaner : ScratchToolTask
{
    public const float SlideInDuration = 0.25f;
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.5f;
    public static readonly Vector3 SlideInFrom = new(-10f, 0f, 0f);

    public GameObject? HeatGun;
    public GameObject? HeatGunParticles;
    public AudioSource? heatGunAudioSource;
    public GameObject? tutorialObject;

    protected override GameObject? ToolObject => HeatGun;
    protected override GameObject? Particles => HeatGunParticles;
    protected override AudioSource? Sound => heatGunAudioSource;
    protected override bool TestsInterfaceEachFrame => true;

    public string TutorialKey => ScratchTools.TutorialKeyPrefix + name;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        if (HeatGun)
            ScratchTools.SlideInFromPoint(HeatGun.transform, SlideInFrom, SlideInDuration,
                () => ScratchTools.ShowHintIfNew(tutorialObject, TutorialKey));
        onStageStarted.Invoke();
    }

    protected override void OnPressed()
    {
        if (tutorialObject && tutorialObject.activeInHierarchy) OnTutorialComplete();
    }

    public void OnTutorialComplete() => ScratchTools.DismissHint(tutorialObject, TutorialKey);

    public void Complete()
    {
        if (TryFinish()) ScaleOutAndReport(ScaleOutFactor, ScaleOutDuration);
    }
}
