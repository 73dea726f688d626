namespace Tandrel.Velmora.CargoLevel;

/// <summary>What the cargo truck's two sanding tasks share.</summary>
public static class CargoSanding
{
    /// <summary>How far (local units) the buffer starts from its place, and where it is parked when the task ends.</summary>
    public const float SlideShift = 20f;
    public const float SlideDuration = 0.25f;
    /// <summary>Both tasks end at the third patch or scratch.</summary>
    public const int Pieces = 3;
    public const string DoneLine = "Level2 Mud Removed";

    /// <summary>The end both share: the buffer hidden and parked 20 units to the left of where it stood.</summary>
    public static void ParkBuffer(GameObject? buffer)
    {
        if (!buffer) return;
        buffer!.SetActive(false);
        buffer.transform.localPosition += new Vector3(-SlideShift, 0f, 0f);
    }
}

/// <summary>
/// The filler sanding before the truck's paint job: the sparking buffer follows the finger over three filler patches,
/// each a scratch surface whose completion the template binds to <see cref="SetMudPart"/>. The surfaces take strokes
/// from the start; the buffer follows once it has slid in from the left (<see cref="ScrapeBufferTask"/>). Each patch logs
/// <see cref="eventPrefix"/> + "Filled" + n; the third ends the task through <see cref="ScratchToolTask.onStageCompleted"/>.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class CargoScrapeScratch : ScrapeBufferTask
{
    public string eventPrefix = "L4_PaintJob_Filler";
    [Transient] public float counter;

    /// <summary>One patch sanded; the third ends the task (later calls only count).</summary>
    public void SetMudPart()
    {
        counter++;
        if (!string.IsNullOrEmpty(eventPrefix) && counter <= CargoSanding.Pieces)
            LogStartEvent(eventPrefix + "Filled" + ((int)counter).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (counter == CargoSanding.Pieces) EndScrape();
    }
}
