/*
 * Checks the jacks that lift a vehicle for a tyre change, across four jack types that share one
 * rig. Start turns a jack's name into its type, builds the rig and starts the stage, which sends
 * the jack in; it pumps the body up and then arms the player's tap. LifterGoingBack runs the
 * reverse trip. The tests sample positions, sounds and progress at chosen moments of this
 * timeline, so a changed duration in a jack means changed Run values here.
 */
namespace Velmora.Tests;

public class JackLifterTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly UIManager _ui;

    public JackLifterTests()
    {
        MakeHub();
        _ui = MakeUI();
        _stage = MakeStage("L03_S4_Paint");
        _stage.Bind(MakeLevel("Bus", new[] { "L03_S4_Paint" }));
    }

    /// <summary>
    /// The tyre task and animation events stay those of the bus for every jack, so differences
    /// between rows come from the jack type alone.
    /// </summary>
    private TyreRig<TyreChangeBus, TJack, AnimationEventsBus> Rig<TJack>() where TJack : JackLifter, new()
    {
        var rig = new TyreRig<TyreChangeBus, TJack, AnimationEventsBus>(_stage, (s, n) => AddTask<TyreChangeBus>(s, n));
        rig.Task.progressIcon = Sprite.Solid("TyreIcon", 4, 4, Color.white, 4f);
        return rig;
    }

    /// <summary>
    /// Theory rows carry names, while the rig needs a type argument, so the local generic method
    /// bridges the two. A name without its own arm falls through to CheverletLifter; a new jack
    /// therefore needs an arm as well as a row.
    /// </summary>
    private (JackLifter jack, Transform body, Transform root, TyreChangeTask task) Start(string member)
    {
        (JackLifter, Transform, Transform, TyreChangeTask) Go<T>() where T : JackLifter, new()
        {
            var rig = Rig<T>();
            _stage.LoadNextTask();
            return (rig.Jack, rig.Body, rig.JackRoot, rig.Task);
        }
        return member switch
        {
            nameof(LifterHandler) => Go<LifterHandler>(),
            nameof(CarLifter) => Go<CarLifter>(),
            nameof(BusLifter) => Go<BusLifter>(),
            _ => Go<CheverletLifter>(),
        };
    }

    public static TheoryData<string, string, float, float> Lifters => new()
    {
        // jack, rest layer, total rise, leg to the final mark
        { nameof(LifterHandler), "Default", 0.15f, 0.75f },
        { nameof(CarLifter), "Background", 0.19f, 0.75f },
        { nameof(BusLifter), "Background", 0.2f, 0.7f },
        { nameof(CheverletLifter), "Background", 0.2f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Lifters))]
    public void TheJackRollsInPumpsFiveTimesLiftingInFourStepsAndArmsTheTap(string member, string restLayer, float rise, float finalLeg)
    {
        var (jack, body, root, task) = Start(member);
        Assert.Equal(new Vector3(-10f, -3f, 0f), root.localPosition);
        Assert.Equal("Picked", jack._lifterSprites[0].sortingLayerName);
        // The jack drives in on the front layer and has dropped to its rest layer by 1.8 seconds.
        // The last leg then ends at 2.55 seconds, or 2.5 for the bus jack.
        Run(1.8f);
        Assert.Equal(restLayer, jack._lifterSprites[0].sortingLayerName);
        Run(finalLeg);
        Assert.Equal(new Vector3(0f, -3f, 0f), root.localPosition);

        Run(2.5f); // pumping
        Run(2.5f);
        // Five clicks go with four lifts, because the first down stroke raises nothing; the total
        // rise must still match the row.
        Assert.Equal(rise, body.localPosition.Y, 4);
        Assert.Equal(5, PlayTimes("click").Length);
        Assert.Equal(0f, jack._lifterSprites[JackLifter.HandleIndex].transform.localEulerAngles.Z, 1); // back where it started
        Assert.Equal(0.25f, _ui._progressBar!.fillBar!.fillAmount, 2);
        Assert.True(task.inputEnabled);
        Assert.True(task.handHolding!.activeSelf);
    }

    [Fact]
    public void TheFirstDownStrokeOnlyClicksAndTheTapIsArmedThreeQuartersOfASecondAfterThePumping()
    {
        var (_, body, _, task) = Start(nameof(LifterHandler));
        // Pumping starts at about 2.5 seconds and a down stroke takes 0.23. At 2.78 the first
        // stroke is over: one click, no lift.
        Run(2.5f + 0.23f + 0.05f);
        Assert.Single(PlayTimes("click"));
        Assert.Equal(0f, body.localPosition.Y, 4);
        // One full stroke, down and up, is 0.46 seconds, so this lands just after the second down
        // stroke, the first that lifts.
        Run(0.46f);
        Assert.True(body.localPosition.Y > 0f);
        // Five strokes of 0.46 end the pumping at 2.5 + 2.3 = 4.8. This sum stops the clock at
        // 5.5, before the tap is armed at 5.55, and the next 0.1 passes it.
        Run(4.8f - 2.5f - 0.23f - 0.05f - 0.46f + 0.7f);
        Assert.False(task.inputEnabled);
        Run(0.1f);
        Assert.True(task.inputEnabled);
    }

    [Fact]
    public void JackSoundsPlayInOrderRepeatTheLastAndTheReturnStartsThemAgain()
    {
        var rig = Rig<BusLifter>();
        _stage.LoadNextTask();
        Run(6f);
        // The filter leaves out the pump clicks, so only the jack's own three clips are compared.
        var jackSounds = Sound.Names.Where(n => n is "roll" or "hiss" or "clunk").ToArray();
        Assert.Equal(new[] { "roll", "hiss", "clunk" }, jackSounds);
        rig.Jack.LifterGoingBack();
        Run(3f);
        jackSounds = Sound.Names.Where(n => n is "roll" or "hiss" or "clunk").ToArray();
        Assert.Equal(new[] { "roll", "hiss", "clunk", "roll", "hiss" }, jackSounds);
        Assert.Equal(new Vector3(-10f, -3f, 0f), rig.JackRoot.localPosition);
        Assert.Equal("Picked", rig.Jack._lifterSprites[0].sortingLayerName);

        // Switching the object off and on sends the jack in again. The return used the first two
        // clips, so the third comes next.
        rig.Jack.gameObject.SetActive(false);
        rig.Jack.gameObject.SetActive(true); // a second arrival goes on from the clip the return left at
        Assert.Equal("clunk", Sound.Names[^1]);
    }

    public static TheoryData<string, float, bool, int> Returns => new()
    {
        // jack, body at rest, sparkles, camera views asked for by the return
        { nameof(LifterHandler), -4.48f, true, 1 },
        { nameof(CarLifter), 0.3f, true, 1 },
        { nameof(BusLifter), 0.2f, true, 1 },
        { nameof(CheverletLifter), 0f, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void TheReturnLowersTheBodyAndRollsTheJackBack(string member, float bodyAtRest, bool sparkles, int views)
    {
        var (jack, body, root, task) = Start(member);
        Run(6f);
        // The arrival may itself have changed the view, so the test compares only what the return
        // adds.
        var view = task.currentViewID;
        jack.LifterGoingBack();
        Run(4f);
        Assert.Equal(bodyAtRest, body.localPosition.Y, 3);
        Assert.Equal(sparkles, jack.sparkles!.activeSelf);
        Assert.Equal(view + views, task.currentViewID);
        Assert.Equal(new Vector3(-10f, -3f, 0f), root.localPosition);
        Assert.Equal(1f, _ui._progressBar!.fillBar!.fillAmount, 2);
        // The arm is checked in world space, so it must lie level whatever its parents' rotation.
        Assert.Equal(0f, jack._lifterSprites[JackLifter.ArmIndex].transform.eulerAngles.Z, 1);
    }

    [Fact]
    public void AJackMissingItsArmSaysSoAndStays()
    {
        var rig = Rig<CarLifter>();
        // Cutting the list to three before the stage loads makes the jack log an error and skip
        // its arrival. The root then stays at zero instead of jumping to the entry point at x -10,
        // and the tap is never armed.
        rig.Jack._lifterSprites = rig.Jack._lifterSprites.Take(3).ToArray();
        _stage.LoadNextTask();
        Run(6f);
        Assert.Equal(Vector3.Zero, rig.JackRoot.localPosition); // where the template put it
        Assert.Contains(Errors(), e => e.Contains("four sprites"));
        Assert.False(rig.Task.inputEnabled);
    }

    [Fact]
    public void TheSoundComponentPlaysEachClickOnceAndTheHapticIsSkippedOnLowEndDevices()
    {
        var go = new GameObject("Sounds");
        var s = go.AddComponent<PlayTyreSound>();
        s.lifterAudioSource = SoundLog.Source();
        s.lifterAudioClips = new[] { SoundLog.Clip("a"), SoundLog.Clip("b") };
        // Four calls with two clips give two sounds: once the list is used up, further calls are
        // silent rather than repeating the last clip.
        for (var i = 0; i < 4; i++) s.PlayLifter();
        Assert.Equal(new[] { "a", "b" }, Sound.Names);

        var events = new GameObject("Wheel", typeof(AudioSource)).AddComponent<AnimationEventsCheverlet>();
        events.drillSound = SoundLog.Clip("drill");
        Frame();
        ServiceManager.instance!.isLowEndDevice = true;
        // The record is cleared so that only the calls below count. On a low-end device the haptic
        // is dropped, but the drill sound still plays.
        Haptics.ClearRecorded();
        events.PlayHaptics();
        events.PlayDrillSound();
        Assert.Empty(Haptics.Recorded);
        Assert.Equal("drill", Sound.Names[^1]);
        // The same component responds to the changed flag, so the flag is read at each call and
        // not kept from set-up.
        ServiceManager.instance.isLowEndDevice = false;
        events.PlayHaptics();
        Assert.Single(Haptics.Recorded);
    }
}
