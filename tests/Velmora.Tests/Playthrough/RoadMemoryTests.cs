using Xunit.Abstractions;
using Tandrel.Core;

namespace Velmora.Tests;

/// <summary>
/// A long road simulated by cycling the shipped vehicles: the scripted player plays each from its first stage through
/// its continue, and after the last one goes home and starts the first again. Moving on from a vehicle releases what
/// it loaded, so what the game holds after each vehicle does not grow along the road.
/// </summary>
public sealed class RoadMemoryTests : ShippedContentWorld
{
    private readonly ITestOutputHelper _output;

    public RoadMemoryTests(ITestOutputHelper output) : base("road-memory")
    {
        _output = output;
        Screen.SetSize(540, 960);
        InstallShippedGame();
    }

    public override void Dispose()
    {
        ForgetBundles();
        base.Dispose();
    }

    /// <summary>Vehicles played: once round the roster and on into the first again; VELMORA_ROAD_VEHICLES plays a longer
    /// road (17 for the figures the output prints).</summary>
    private static int VehiclesToPlay =>
        int.TryParse(Environment.GetEnvironmentVariable("VELMORA_ROAD_VEHICLES"), out var n) && n > 0 ? n : Roster.Count + 1;

    [Fact]
    public void Moving_from_vehicle_to_vehicle_releases_the_finished_one_and_caches_no_more_than_the_first_time_round()
    {
        UseDevelopmentBundles();
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.UnlockedLevels = Roster.Count;
        PlayerPrefsManager.LevelIndex = 0;
        PlayerPrefsManager.LevelStage = 0;
        PlayerPrefsManager.SelectionScreen = 0; // PLAY opens the saved vehicle

        // One player for the whole road, as the window's road benchmark has: what it remembers of a stage (the
        // targets it tapped, the surface it swept) must not keep the stage alive once it is gone.
        var player = new ScriptedPlayer("Play Button", ScriptedPlayer.DeclineOffer, ScriptedPlayer.ContinueButton);
        var stagesSeen = new List<(int played, string vehicle, string stage, WeakReference<GameObject> root)>();
        GameObject? lastSeen = null;
        var playing = 0;
        var playingName = "";
        void NoteStage()
        {
            var stage = CurrentStage();
            if (!stage || ReferenceEquals(stage!.gameObject, lastSeen)) return;
            lastSeen = stage.gameObject;
            stagesSeen.Add((playing, playingName, lastSeen.name, new WeakReference<GameObject>(lastSeen)));
        }
        var released = new List<string>();
        void OnReleased(ResourceSource source) => released.Add(source.Name);
        Resources.SourceReleased += OnReleased;
        SceneManager.LoadScene(0);
        var rounds = new List<(string vehicle, int bundles, int cached)>();
        for (var played = 0; played < VehiclesToPlay; played++)
        {
            var vehicle = Roster[played % Roster.Count];
            var next = Roster.FirstOrDefault(v => v.Index == vehicle.Index + 1);
            Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == vehicle.Stages[0], 60f),
                $"{vehicle.GamePath} starts at {vehicle.Stages[0]}");
            playing = played;
            playingName = $"{vehicle.GamePath} (#{played + 1})";
            lastSeen = null;
            NoteStage();
            bool Arrived() => next is null ? Active.name == "Home" : CurrentStage()?.gameObject.name == next.Stages[0];
            Assert.True(PlayUntil(player, Arrived, 900f, NoteStage), $"{vehicle.GamePath} plays through to its continue");
            if (next is null)
            {
                // Round again from the first vehicle.
                PlayerPrefsManager.LevelIndex = 0;
                PlayerPrefsManager.LevelStage = 0;
            }
            lastSeen = null;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            // The stages of the vehicles before the one just played are gone from memory, not only from the scene
            // (the one just played may still be on its way out), so nothing piles up along the road.
            var kept = stagesSeen
                .Where(s => s.played < played && s.root.TryGetTarget(out _))
                .Select(s => $"{s.stage} of {s.vehicle}").Distinct().ToList();
            Assert.True(kept.Count == 0, $"after {vehicle.GamePath} (#{played + 1}) these stages are still in memory: {string.Join(", ", kept)}");
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            var rss = self.WorkingSet64;
            var bundles = Bundle.GetAllLoadedBundles().Count;
            var cached = Resources.CachedCount;
            rounds.Add((vehicle.GamePath, bundles, cached));
            _output.WriteLine($"after {vehicle.GamePath} (#{played + 1}): {bundles} bundles loaded, {cached} assets cached, " +
                $"managed heap {heap / 1048576.0:0.0} MB, RSS {rss / 1048576.0:0} MB");
        }

        Resources.SourceReleased -= OnReleased;
        // Each bundle vehicle's source was released when the vehicle after it started.
        var followed = rounds.SkipLast(1).Select(r => Roster.Single(v => v.GamePath == r.vehicle).BundleName).OfType<string>();
        Assert.Equal(followed, released);
        Assert.All(rounds, r => Assert.True(r.bundles <= 1, $"after {r.vehicle}: {r.bundles} bundles loaded"));
        // Further round the road the resource cache holds no more than it did the first time round.
        var firstRound = rounds.Take(Roster.Count).Max(r => r.cached);
        Assert.All(rounds.Skip(Roster.Count), r => Assert.True(r.cached <= firstRound,
            $"after {r.vehicle} again {r.cached} assets are cached, at most {firstRound} the first time round"));
        AssertNoErrorLogged();
    }
}
