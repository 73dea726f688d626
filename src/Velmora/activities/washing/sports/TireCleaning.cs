namespace Tandrel.Velmora.PorscheLevel;

/// <summary>
/// The sports car's tyre wash, a one-layer water-gun wash that may unlock the next vehicle: with
/// <see cref="isUnlockProgression"/> the first <see cref="OneLayerWash.SetMudPart"/> raises the unlocked-vehicles count
/// when this vehicle is the newest unlocked one, then ends the task at once. The template then calls
/// <see cref="ChangeTask"/>, which goes back to the outside set-up and hands over.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[EndsThroughCall(nameof(ChangeTask))]
[HandsOverItself]
public sealed class TireCleaning : OneLayerWash
{
    public static readonly Variant Settings = new(Sparkles: false, ReportDelay: null, StageDelay: null, Line: null);
    public const float StageDelay = 1.5f;

    /// <summary>Whether finishing the tyres unlocks the next vehicle.</summary>
    public bool isUnlockProgression;

    protected override Variant Wash => Settings;

    protected override void BeforeEnd()
    {
        if (!isUnlockProgression) return;
        var hub = ServiceManager.instance;
        if (hub) hub.UpdateLockLevel();
        else Log.Warning($"{name}: no service hub to unlock the next vehicle with.");
    }

    /// <summary>After <paramref name="delay"/> seconds the stage goes back to its outside set-up, and the next task
    /// starts 1.5 s later. Once per run.</summary>
    public void ChangeTask(float delay)
    {
        if (!TryHandOverOnce()) return;
        Later(delay, () =>
        {
            var stage = _stage;
            if (stage) stage.ChangeCarSetup(true);
            HandOverAfter(StageDelay);
        });
    }
}
