/*
 * Plays the hammer and pliers animations in simulated time and checks where the moving parts stand
 * and when the callbacks arrive. The timing tests start an action, step the clock with Run to
 * moments around a deadline, then read angles or recorded times. Run adds up within a test, so
 * changing one step shifts the moment of every later assert.
 */
namespace Velmora.Tests;

public class HandToolTests : WorkshopWorld
{
    [Fact]
    public void ABlowLandsAnEighthOfASecondAfterTheCallAndTheHeadIsBackUpAtAQuarter()
    {
        var hammer = MakeHammer();
        var head = hammer.rotatingPlier!;
        float? impact = null;
        var start = Time.time;
        hammer.Hammering(() => impact = Time.time - start, Ease.OutBounce);
        Run(0.1f);
        Assert.Null(impact);
        Run(0.05f);
        Assert.Equal(0.125f, impact!.Value, 1);
        // The total is now 0.1 + 0.05 + 0.12 = 0.27 s, just past the quarter second.
        Run(0.12f);
        Assert.Equal(50f, head.localEulerAngles.Z, 2);
    }

    [Fact]
    public void ABlowWithoutACallbackStillPullsTheHeadBackUp()
    {
        var hammer = MakeHammer();
        hammer.Hammering(null, Ease.InOutBack);
        // Just past the strike at 0.125 s, so the head has barely begun its climb from 0 back to
        // 50.
        Run(0.13f);
        Assert.Equal(0f, hammer.rotatingPlier!.localEulerAngles.Z, 1);
        Run(0.15f);
        Assert.Equal(50f, hammer.rotatingPlier.localEulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(true, 0f)]     // Cut: the jaw ends closed
    [InlineData(false, -20f)]  // CutAndClose: the jaw ends open
    public void ACutCallsBackOnceAfterOneSecond(bool cut, float jawAtEnd)
    {
        var go = new GameObject("Pliers");
        var jaw = new GameObject("Jaw").transform;
        jaw.SetParent(go.transform, false);
        var pliers = go.AddComponent<Pliers>();
        pliers.rotatingPlier = jaw;
        var calls = new List<float>();
        var start = Time.time;
        if (cut) pliers.Cut(() => calls.Add(Time.time - start));
        else pliers.CutAndClose(() => calls.Add(Time.time - start));
        // The callback is still pending at 0.76 s; the next 0.3 s reach 1.06 s, past the end.
        Run(0.76f);
        Assert.InRange(Signed(go.transform.localEulerAngles.Z), -20.01f, -15f); // tilted over
        Assert.Empty(calls);
        Run(0.3f);
        Assert.Single(calls);
        Assert.Equal(1f, calls[0], 1);
        Assert.Equal(jawAtEnd, Signed(jaw.localEulerAngles.Z), 2);
        Assert.Equal(0f, Signed(go.transform.localEulerAngles.Z), 2);
    }

    /// <summary>
    /// Turns an angle read as 0 to 360 into a signed one: 340 becomes -20, while 180 and below stay
    /// unchanged.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void ChangingTheSortingOrderOfAJawWithoutASpriteChangesNothing()
    {
        var pliers = new GameObject("Pliers").AddComponent<Pliers>();
        pliers.ChangeSortingOrder(7); // no jaw at all
        var jaw = MakePart("Jaw", Vector3.Zero);
        pliers.rotatingPlier = jaw.transform;
        pliers.ChangeSortingOrder(7);
        Assert.Equal(7, jaw.GetComponent<SpriteRenderer>()!.sortingOrder);
    }
}
