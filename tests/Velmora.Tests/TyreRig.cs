namespace Velmora.Tests;

/// <summary>
/// A tyre-change stage as the vehicles place it: the tyre task with the body it lifts, six camera views and a hint
/// hand; its jack under the task's visuals (so it rolls in when the task shows them); the wheel, tapped through a
/// <see cref="TapOnCollider"/> at world (2, -2), with its animator ("ScrewUnFolding" 1 s, "tyreOut" 1.5 s,
/// "ScrewFolding" 1 s calling the receiver's <c>removeCarTyre</c> at 0.95 s) and its animation-event receiver.
/// </summary>
public sealed class TyreRig<TTask, TJack, TEvents>
    where TTask : TyreChangeTask, new() where TJack : JackLifter, new() where TEvents : TyreAnimationEvents, new()
{
    public static readonly Vector2 WheelOnScreen = new(540 + 480, 1200 - 480);
    public const float BodyStartY = 0f;

    public readonly TTask Task;
    public readonly TJack Jack;
    public readonly TEvents Events;
    public readonly Transform Body;
    public readonly Transform JackRoot;
    public readonly Transform[] Marks;
    public readonly Animator Wheel;
    public readonly AudioClip[] JackClips = { SoundLog.Clip("roll"), SoundLog.Clip("hiss"), SoundLog.Clip("clunk") };
    public readonly AudioClip[] Clicks = { SoundLog.Clip("click") };

    public TyreRig(Stage stage, Func<Stage, string, TTask> addTask, bool unscrewRearms = false)
    {
        Task = addTask(stage, "TyreChange");
        Task.parentObject!.SetActive(false);
        Task.mainCamera = stage._mainCamera;
        Task._cameraViews = Enumerable.Range(0, 6).Select(i =>
        {
            var go = new GameObject("View" + i, typeof(CameraView));
            var v = go.GetComponent<CameraView>()!;
            v.cameraMobilePosition = v.cameraTabletPosition = new Vector3(0, 0, -10); // the wheel stays where the tap lands
            v.cameraMobileSize = v.cameraTabletSize = 5f;
            return v;
        }).ToArray();
        Body = new GameObject("Body").transform;
        Body.localPosition = new Vector3(0f, BodyStartY, 0f);
        Task.jeepWithouTyres = Body;
        Task.handHolding = new GameObject("Hand");
        Task.handHolding.SetActive(false);
        Task.sparkles = new GameObject("Sparkles");
        Task.sparkles.SetActive(false);

        var jackHolder = new GameObject("JackHolder").transform;
        jackHolder.SetParent(Task.parentObject.transform, false);
        Marks = new[] { -10f, -6f, -3f, 0f }.Select(x =>
        {
            var m = new GameObject("Mark").transform;
            m.SetParent(jackHolder, false);
            m.localPosition = new Vector3(x, -3f, 0f);
            return m;
        }).ToArray();
        JackRoot = new GameObject("Jack").transform;
        JackRoot.SetParent(jackHolder, false);
        var sprites = Enumerable.Range(0, 4).Select(i =>
        {
            var go = new GameObject("JackPart" + i);
            go.transform.SetParent(JackRoot, false);
            return go.AddComponent<SpriteRenderer>();
        }).ToArray();
        var jackGo = new GameObject("Lifter");
        jackGo.SetActive(false);
        jackGo.transform.SetParent(Task.parentObject.transform, false);
        Jack = jackGo.AddComponent<TJack>();
        Jack.tyreChangeScript = Task;
        Jack._lifterSprites = sprites;
        Jack.lifterParent = JackRoot;
        (Jack.initPos, Jack.midPOs, Jack.mid2Pos, Jack.finalPos) = (Marks[0], Marks[1], Marks[2], Marks[3]);
        Jack.lifterAudioSource = SoundLog.Source("JackSfx");
        Jack.jackAudioClips = JackClips;
        Jack.lifterAudioClips = Clicks;
        Jack.sparkles = new GameObject("JackSparkles");
        Jack.sparkles.SetActive(false);
        jackGo.SetActive(true); // active under the hidden visuals: it starts when the task shows them

        var wheel = new GameObject("Wheel");
        wheel.SetActive(false);
        wheel.transform.position = new Vector3(2f, -2f, 0f);
        wheel.AddComponent<BoxCollider2D>();
        var tap = wheel.AddComponent<TapOnCollider>();
        tap.onTap.AddListener(Task.PerformAction);
        wheel.AddComponent<AudioSource>().playOnAwake = false;
        Events = wheel.AddComponent<TEvents>();
        Events.tyreChanger = Task;
        Events.drillSound = SoundLog.Clip("drill");
        Events.screwSound = SoundLog.Clip("screw");
        Wheel = wheel.AddComponent<Animator>();
        var controller = new AnimatorController { name = "Wheel" };
        var unscrew = new AnimationClip { name = "ScrewUnFolding", length = 1f };
        unscrew.AddEvent(0.2f, nameof(TyreAnimationEvents.PlayDrillSound));
        if (unscrewRearms) unscrew.AddEvent(1f, nameof(AnimationEventsForTyre.AddRigidBody2D));
        var tyreOut = new AnimationClip { name = "tyreOut", length = 1.5f };
        tyreOut.AddEvent(0.3f, "PullTyreOut");
        tyreOut.AddEvent(1.2f, "PushTyreIn");
        var screwIn = new AnimationClip { name = "ScrewFolding", length = 1f };
        screwIn.AddEvent(0.5f, nameof(TyreAnimationEvents.PlayScrewSound));
        screwIn.AddEvent(0.95f, nameof(TyreAnimationEvents.removeCarTyre));
        controller.AddState("Idle");
        controller.AddState("ScrewUnFolding", unscrew);
        controller.AddState("tyreOut", tyreOut);
        controller.AddState("ScrewFolding", screwIn);
        Wheel.runtimeAnimatorController = controller;
        Task.screwAnimator = Wheel;
        wheel.SetActive(true);
    }

    /// <summary>Arrival (2.5 s at most) and pumping (2.3 s) of the jack, then the quarter-second hand-over and the
    /// half-second arming.</summary>
    public const float UntilArmed = 1f + 0.75f + 0.75f + 10 * JackLifter.StrokeDuration + JackLifter.HandOverDelay + TyreChangeTask.ArmDelay;
}
