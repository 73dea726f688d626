/*
 * Checks FingerRotationController with a simulated finger that circles the screen centre.
 * ResetInput arms the controller with a part and a direction, TouchAt puts the finger down at an
 * angle, and Circle moves it on by a fixed step a frame; the tests then read the part's scale and
 * rotation, the turning sound and the goal count. The constructor runs one frame first, so the
 * controller has its centre before any touch. _angle carries the finger's place from TouchAt to
 * Circle, so a touch has to come first.
 */
using Direction = FingerRotationController.RotationDirection;

namespace Velmora.Tests;

public class FingerRotationTests : TestWorld
{
    private const float Radius = 300f;
    private readonly SoundLog _sound;
    private readonly FingerRotationController _controller;
    private readonly GameObject _light;
    private readonly AudioSource _whirr;
    private int _reached;
    /// <summary>
    /// Finger angle in degrees, counted on without wrapping: 130 steps of 5 from 0 end at 650, and
    /// the sine and cosine take care of the full turns.
    /// </summary>
    private float _angle;

    public FingerRotationTests()
    {
        _sound = SoundLog.Install();
        _whirr = SoundLog.Source("Whirr", SoundLog.Clip("whirr"));
        _light = new GameObject("Headlight");
        var go = new GameObject("Rotation");
        _controller = go.AddComponent<FingerRotationController>();
        _controller.rotationAudioSource = _whirr;
        _controller.onFingerReached.AddListener(() => _reached++);
        Frame(); // Start: the screen centre is taken
    }

    /// <summary>
    /// Screen point on the circle round (540, 1200), with 0 degrees to the right: 90 degrees gives
    /// (540, 1500).
    /// </summary>
    private Vector2 OnCircle(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(540f + Radius * MathF.Cos(r), 1200f + Radius * MathF.Sin(r));
    }

    private void TouchAt(float degrees)
    {
        _angle = degrees;
        Press(OnCircle(degrees));
    }

    /// <summary>Moves the held finger round the centre by <paramref name="step"/> degrees a frame (negative: clockwise).</summary>
    private void Circle(int frames, float step)
    {
        for (var i = 0; i < frames; i++)
        {
            _angle += step;
            Pointer = OnCircle(_angle);
            Frame();
        }
    }

    [Fact]
    public void ClockwiseCirclingShrinksThePartFromOnePointTwoToOneInTwoSecondsAndFiresOnce()
    {
        _controller.ResetInput(_light, Direction.Clockwise);
        Assert.Equal(1.2f, _light.transform.localScale.X);

        TouchAt(90f);
        Circle(60, -5f);
        Assert.Equal(1.1f, _light.transform.localScale.X, 2);
        Assert.True(_whirr.isPlaying);
        Assert.NotEqual(0f, _light.transform.localEulerAngles.Z);
        // 60 + 59 = 119 turning frames fall just short of the goal and two more cross it, which
        // pins the two seconds to about a frame.
        Circle(59, -5f);
        Assert.Equal(0, _reached);
        Circle(2, -5f);

        Assert.Equal(1, _reached);
        Assert.Equal(1f, _light.transform.localScale.X, 4);
        Assert.False(_controller.inputEnabled);
        Circle(30, -5f); // ignored after the goal
        Assert.Equal(1, _reached);
        Assert.False(_whirr.isPlaying); // stopped a tenth of a second after the goal
    }

    [Theory]
    [InlineData(Direction.Clockwise, 5f)]       // circling the wrong way
    [InlineData(Direction.AntiClockwise, -5f)]
    [InlineData(Direction.Clockwise, -1.5f)]    // right way, under the dead zone
    public void MotionThatDoesNotCountLeavesThePartAloneButTheTurningSoundPlays(Direction direction, float step)
    {
        _controller.ResetInput(_light, direction);
        var scale = _light.transform.localScale;
        TouchAt(45f);
        // Scale and rotation wait for motion that counts, while the sound follows the finger's
        // movement, so 90 such frames leave the part as it was.
        Circle(90, step);
        Assert.Equal(scale, _light.transform.localScale);
        Assert.Equal(0f, _light.transform.localEulerAngles.Z, 3);
        Assert.True(_whirr.isPlaying);
    }

    /// <summary>
    /// A raw difference of -179 - 179 = -358 becomes 2 by adding a full turn. Both half turns come
    /// out as 180, so -180 itself is outside the range.
    /// </summary>
    [Theory]
    [InlineData(179f, -179f, 2f)]
    [InlineData(-179f, 179f, -2f)]
    [InlineData(10f, 30f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    public void AngleChangesWrapIntoMinusOneEightyToOneEighty(float from, float to, float expected) =>
        Assert.Equal(expected, FingerRotationController.WrapDelta(to - from), 3);

    [Fact]
    public void LiftingStopsTheSoundAndANewTouchStartsAFreshDragFromItsOwnAngle()
    {
        _controller.ResetInput(_light, Direction.AntiClockwise);
        TouchAt(0f);
        Circle(10, 5f);
        Release();
        Assert.False(_whirr.isPlaying);
        var scale = _light.transform.localScale.X;

        TouchAt(170f); // a jump of 120 degrees is not a turn
        Assert.Equal(scale, _light.transform.localScale.X);
        Frame(); // held still: stationary, silent
        Assert.False(_whirr.isPlaying);
        // One step of 5 degrees from 170 is enough to grow the part, measured from the new touch.
        Circle(1, 5f);
        Assert.True(_light.transform.localScale.X > scale);
    }

    [Fact]
    public void ReArmingResetsTheScaleAndAllowsAnotherGoal()
    {
        _controller.ResetInput(_light, Direction.AntiClockwise);
        TouchAt(0f);
        Circle(130, 5f);
        Release();
        Assert.Equal(1, _reached);

        _controller.ResetInput(_light, Direction.AntiClockwise);
        Assert.Equal(1f, _light.transform.localScale.X);
        TouchAt(0f);
        Circle(130, 5f);
        Assert.Equal(2, _reached);
    }

    /// <summary>The playthroughs' scripted player knows the turn from the controller alone: it circles the way the
    /// part turns until the goal, and only then lets go of it.</summary>
    [Theory]
    [InlineData(Direction.Clockwise)]
    [InlineData(Direction.AntiClockwise)]
    public void TheScriptedPlayerCirclesAnArmedPartToItsGoalTheWayItTurns(Direction direction)
    {
        _controller.ResetInput(_light, direction);
        var player = new ScriptedPlayer();
        // The frame cap ends the loop if the goal is not reached, so the count below fails instead
        // of the test hanging.
        for (var i = 0; i < 600 && _reached == 0; i++)
        {
            // Input goes in before the step that reads it.
            player.FeedFrame();
            Runtime.Current.Step(Dt);
        }

        Assert.Equal(1, _reached);
        Assert.Equal(_controller.GoalScale(direction), _light.transform.localScale.X, 4);
    }
}
