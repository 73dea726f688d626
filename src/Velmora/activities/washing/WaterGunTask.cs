/// <summary>
/// A washing task whose tool is the water gun: a <see cref="Tool"/> that maps the finger into the overlay camera,
/// spraying its jet (<see cref="waterParticles"/>) while pressed.
/// </summary>
public abstract class WaterGunTask : ScratchToolTask
{
    [Serialized] internal Tool? waterGun;
    /// <summary>The water jet; the device-scaling component may swap it for its low-end or high-end version.</summary>
    public GameObject? waterParticles;

    protected override GameObject? ToolObject => waterGun ? waterGun.gameObject : null;
    protected override Tool? FingerTool => waterGun;
    protected override GameObject? Particles => waterParticles;

    /// <summary>The gun's transform, or null without a gun.</summary>
    protected Transform? Gun => waterGun ? waterGun.transform : null;
}
