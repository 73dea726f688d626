using Engine.Hosting;
using Tandrel.Core;

namespace Velmora.Tests;

/// <summary>
/// A returning player's first stage, run by the frame loop itself (world step and draw collection): once it has
/// settled, frames allocate nothing, whether the player is idle, scrubbing the mud (the first progress report and the
/// water sound's first start among them) or lifting the finger and pressing again.
/// </summary>
public sealed class SteadyFramesTests : ShippedContentWorld
{
    private const int MeasuredFrames = 240;
    // Frames between a lift and the next press, and between that press and the next lift.
    private const int LiftFrames = 20;

    public SteadyFramesTests() : base("steady-frames")
    {
        Screen.SetSize(540, 960);
        InstallShippedGame();
    }

    private InputSample _input;

    [Fact]
    public void Playthrough_TheFirstStagesSteadyFramesAllocateNothingIdleScrubbingOrLiftingTheFinger()
    {
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.SelectionScreen = 0;
        var host = new GameHost(new HeadlessBackend(540, 960, Dt, () => _input), Runtime.Current);
        SceneManager.LoadScene(0);

        Level? level = null;
        Assert.True(RunUntil(host, () => (level = GameObject.FindObjectOfType<Level>()) is not null
            && level.CurrentStage?.CurrentTask is { IsStarted: true }, 60f), "the returning player reaches the wash");
        RunFor(host, 1.5f);
        var surface = GameObject.FindObjectsOfType<ScratchSurface>().Where(s => s.inputEnabled).MaxBy(s => s.sortingOrder);
        Assert.NotNull(surface);
        var cam = Camera.main!;

        RunFor(host, 0.5f); // whatever the lookups above made ready
        var idle = AllocatedOver(host, MeasuredFrames, _ => { });

        // One long stroke back and forth over the middle of the layer, the finger held down.
        var b = surface!.bounds;
        var from = cam.WorldToScreenPoint(new Vector3(b.min.X, b.center.Y, 0f));
        var to = cam.WorldToScreenPoint(new Vector3(b.max.X, b.center.Y, 0f));
        void Scrub(int frame)
        {
            var t = (frame % 60) / 59f;
            if ((frame / 60) % 2 == 1) t = 1f - t;
            _input = new InputSample { pointer = new Vector2(from.X + (to.X - from.X) * t, from.Y + (frame / 120 % 3 - 1) * 12f), primaryDown = true };
        }
        AllocatedOver(host, 1, Scrub); // the stroke's first frame starts the spray and its particles
        Assert.Equal(0f, surface.ErasedFraction);
        var plays = AudioDevice.PlayCount;
        // From the second frame on: the first progress report, the water sound's first start, the rest of the stroke.
        var scrubbing = AllocatedOver(host, MeasuredFrames, Scrub);
        Assert.True(AudioDevice.PlayCount > plays, "the water sound starts while the scrub is measured");

        // The finger lifted and put down again every third of a second: each lift stops the sound and the spray, each
        // press starts them again.
        plays = AudioDevice.PlayCount;
        void LiftAndPress(int frame)
        {
            Scrub(frame);
            _input = new InputSample { pointer = _input.pointer, primaryDown = frame / LiftFrames % 2 == 1 };
        }
        var lifting = AllocatedOver(host, MeasuredFrames, LiftAndPress);
        Assert.True(AudioDevice.PlayCount > plays, "pressing again starts the water sound again");

        Assert.True(surface.ErasedFraction is > 0f and < 1f, $"the scrub washes part of the layer (erased {surface.ErasedFraction:0.00})");
        Assert.Equal((0L, 0L, 0L), (idle, scrubbing, lifting));
        WholeLines.Empty(Errors());
    }

    private static bool RunUntil(GameHost host, Func<bool> done, float seconds)
    {
        for (var i = 0; i < (int)(seconds / Dt) && !done(); i++)
        {
            host.RunFrame();
            Runtime.Current.Scenes.WaitForPreparation();
        }
        return done();
    }

    private static void RunFor(GameHost host, float seconds)
    {
        for (var i = 0; i < (int)(seconds / Dt); i++) host.RunFrame();
    }

    private long AllocatedOver(GameHost host, int frames, Action<int> input)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            input(i);
            host.RunFrame();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
