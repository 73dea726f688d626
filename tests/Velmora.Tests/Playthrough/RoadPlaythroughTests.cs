using Tandrel.Core;

namespace Velmora.Tests;

/// <summary>
/// The whole road with the scripted player: start-up, home, the PLAY button, and the first car's mud wash washed
/// off stroke by stroke, at a fixed step, until the level hands over and starts the vehicle again.
/// </summary>
public sealed class RoadPlaythroughTests : ShippedContentWorld
{
    public RoadPlaythroughTests() : base("road-tests")
    {
        Screen.SetSize(540, 960);
        InstallShippedGame();
    }

    private static ScriptedPlayer? _player;
    private static Scene Active => SceneManager.GetActiveScene();

    /// <summary>Steps the scripted player until <paramref name="done"/> holds; false if it never did.</summary>
    private static bool PlayUntil(ScriptedPlayer player, Func<bool> done, float seconds, Action? eachFrame = null)
    {
        var frames = (int)(seconds / Dt);
        for (var i = 0; i < frames && !done(); i++)
        {
            player.FeedFrame();
            Runtime.Current.Step(Dt);
            eachFrame?.Invoke();
            if (Runtime.Current.Scenes.IsLoading) Thread.Sleep(1);
        }
        return done();
    }

    private static string Describe() =>
        string.Join("; ", GameObject.FindObjectsOfType<ScratchSurface>(true).Select(x =>
            $"{x.gameObject.Path} active={x.gameObject.activeInHierarchy} input={x.inputEnabled} erased={x.ErasedFraction:0.000} bounds={x.bounds.min}-{x.bounds.max}"))
        + " | errors: " + string.Join(" / ", Log.Snapshot().Where(e => e.Level != LogLevel.Info).Select(e => e.Message).Take(5))
        + " | cam " + Camera.main?.transform.position + " " + _player + " ui under: " + Engine.UI.UIEventSystem.current.Raycast(new Vector2(200, 600))?.Path + " size " + Camera.main?.orthographicSize;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void Playthrough_StartUpHomeAndTheFirstCarsWashByHand(int width, int height)
    {
        Screen.SetSize(width, height);
        var player = _player = new ScriptedPlayer("Accept", "Play Button");
        SceneManager.LoadScene(0);

        Assert.True(PlayUntil(player, () => Active.name == "Home", 30f), "the splash hands over to home");
        Assert.True(PlayUntil(player, () => Active.name == "Gameplay", 30f), "PLAY opens the gameplay scene; " + player + " tapped " + player.Tapped.Count + " times");
        Assert.Contains("Play Button", player.Tapped);

        var stages = new List<int>();
        var reloads = 0;
        Level? level = null;
        void Watch()
        {
            var s = Prefs.GetInt(PlayerPrefsManager.LevelStageKey, 0);
            if (stages.Count == 0 || stages[^1] != s) stages.Add(s);
            var current = GameObject.FindObjectOfType<Level>();
            if (current is not null && !ReferenceEquals(current, level))
            {
                if (level is not null) reloads++;
                level = current;
            }
        }

        // Wash both layers off by hand; after the last task the single-stage vehicle starts over in a fresh scene.
        Assert.True(PlayUntil(player, () => reloads > 0 && level?.CurrentStage is not null, 240f, Watch),
            $"the wash completes and the vehicle starts again (stages seen: {string.Join(",", stages)}) " + Describe());

        // The last stage's hand-over raises LEVEL_STAGE past the end and the loader puts it back to 0 in the same
        // frame before reloading the scene, so the player only ever sees stage 0.
        Assert.Equal(new[] { 0 }, stages);
        Assert.Equal(1, reloads);
        Assert.Equal("L01_S1_Wash", level!.CurrentStage!.gameObject.name);

        var names = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToList();
        var mud1Comp = names.IndexOf("L1_Wash_Mud1_Comp");
        var mud2Start = names.IndexOf("L1_Wash_Mud2_Start");
        Assert.True(mud1Comp >= 0 && mud2Start > mud1Comp, "layer one completes before layer two starts: " + string.Join(", ", names));
        Assert.Contains("L1_Wash_Mud2_Comp", names);
        Assert.Equal(1, Prefs.GetInt("Tutorial_L01_S1_Wash", 0));
        Assert.Empty(Errors());
    }
}
