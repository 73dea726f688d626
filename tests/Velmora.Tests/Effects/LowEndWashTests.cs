/*
 * Loads the shipped gameplay scene, lets it start and presses on the car to see which water jet
 * the wash uses. The memory override has to come before the scene is built, because the choice of
 * jet is made as the scene's objects wake. The test then follows the current level to its stage
 * and its wash task, and checks the jet before and after the press.
 */
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>The first car's wash on a small device: the lighter water jet (as --memory-mb sets the memory), the full
/// one above four gigabytes, and the brush as authored either way.</summary>
public sealed class LowEndWashTests : ShippedContentWorld
{
    public LowEndWashTests() : base("lowend-tests")
    {
        Screen.SetSize(540, 960);
        LoadShippedContent();
    }

    [Theory]
    [InlineData(2048, "Water Jet Light")]
    [InlineData(4096, "Water Jet Light")]
    [InlineData(8192, "Water Jet")]
    public void TheWashSpraysTheJetThatSuitsTheDevicesMemory(int memoryMb, string jet)
    {
        DeviceInfo.OverrideSystemMemory(memoryMb);
        MakeHub(new LevelSO()).gameSettings.Percentage = 0.9f;
        var doc = Document.Load("Scenes/Gameplay", File.ReadAllText(Path.Combine(Root, "Scenes", "Gameplay.json")));
        doc!.Build();
        Frame(3);
        // Single throws unless exactly one level has a current stage, so a scene that starts none
        // or several fails here.
        var level = GameObject.FindObjectsOfType<Level>().Single(l => l.CurrentStage);
        var mud = Assert.IsType<MudRemoval>(level.CurrentStage!.CurrentTask);
        // Taken once the scene has started and compared again after the press, so the equality
        // below shows that spraying does not change the brush.
        var brush = mud.ScratchSurfaces[0].brush.diameter;
        Run(0.8f);
        Assert.Equal(jet, mud.waterParticles!.name);
        Assert.False(mud.waterParticles.activeSelf, "no water before the first press");

        var cam = level.CurrentStage._mainCamera!;
        // A press is given in screen pixels, so the world point on the car body is projected
        // through the stage's own camera.
        var onBody = cam.WorldToScreenPoint(new Vector3(-1.2f, -0.6f, 0f));
        Press(new Vector2(onBody.X, onBody.Y));
        Frame(3);
        Assert.True(mud.waterParticles.activeSelf);
        // The jet that was not chosen is looked up by name under the water gun, since Find also
        // returns inactive children; it must stay off while the chosen one sprays.
        var other = mud.waterGun!.transform.Find(jet == "Water Jet" ? "Water Jet Light" : "Water Jet")!.gameObject;
        Assert.False(other.activeSelf);
        Assert.Equal(brush, mud.ScratchSurfaces[0].brush.diameter);
        WholeLines.Empty(Errors());
    }
}
