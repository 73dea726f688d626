using System.Text.Json;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// Every place that lists the vehicles agrees: the start-up scene's content descriptors, the gameplay scene's levels
/// (in the level controller's order), the home scene's vehicle models, and where each vehicle's stages live
/// (the built-in stage folder, or the bundle folder its descriptor names). See "Adding a vehicle" in
/// docs/architecture.md.
/// </summary>
public sealed class VehicleRosterTests : ShippedContentWorld
{
    public VehicleRosterTests() : base("roster") { }

    private sealed record Descriptor(string GamePath, bool IsAssetBundle, string BundleName);

    private sealed record LevelEntry(string Id, string VehicleName, string[] Stages);

    [Fact]
    public void TheStartUpSceneTheGameplaySceneAndTheHomeModelsListTheSameVehicles()
    {
        var descriptors = HubDescriptors();
        var levels = GameplayLevels();
        var models = HomeModels(out var prefix);

        Assert.NotEmpty(descriptors);
        Assert.True(descriptors.Count == levels.Count,
            $"Scenes/Startup lists {descriptors.Count} vehicles, Scenes/Gameplay's LevelController {levels.Count} ({string.Join(", ", levels.Select(l => l.VehicleName))})");
        // The home scene shows vehicle i with the model prefix + (i + 1); one model per vehicle, none extra.
        var expectedModels = Enumerable.Range(1, descriptors.Count).Select(n => prefix + n).ToArray();
        Assert.Equal(expectedModels, models);

        var problems = new List<string>();
        for (var i = 0; i < descriptors.Count; i++)
        {
            var d = descriptors[i];
            var level = levels[i];
            var stageFolder = Path.Combine(Root, VehicleFolder.VehiclesFolder, d.GamePath, VehicleFolder.StagesFolder);
            var manifest = VehicleFolder.Read(Path.Combine(Root, VehicleFolder.VehiclesFolder, d.GamePath), out var manifestProblem);
            if (manifest is null) problems.Add($"vehicle {i} ({d.GamePath}): {manifestProblem}");
            else if (d.IsAssetBundle != manifest.IsBundle)
                problems.Add($"vehicle {i} ({d.GamePath}): isAssetBundle is {d.IsAssetBundle} but vehicles/{d.GamePath}/vehicle.json {(manifest.IsBundle ? "names a bundle" : "names none")}");
            if (d.IsAssetBundle && d.BundleName != BundlePacker.BundleNameFor(d.GamePath))
                problems.Add($"vehicle {i} ({d.GamePath}): bundle name '{d.BundleName}', the pack step makes '{BundlePacker.BundleNameFor(d.GamePath)}'");
            if (level.Stages.Length == 0) problems.Add($"vehicle {i} ({level.VehicleName}): no stages");
            foreach (var stage in level.Stages)
            {
                var file = Path.Combine(stageFolder, stage + ".json");
                if (!File.Exists(file))
                    problems.Add($"vehicle {i} ({level.VehicleName}): stage '{stage}' is not at {Path.GetRelativePath(Root, file)}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>How many vehicles the game ships: the start-up scene's content descriptors.</summary>
    internal static int ShippedVehicleCount() => HubDescriptors().Count;

    private static JsonElement Read(string name) => JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, name + ".json"))).RootElement;

    /// <summary>Every object entry of a document, depth first.</summary>
    private static IEnumerable<JsonElement> Objects(JsonElement doc)
    {
        var stack = new Stack<JsonElement>(doc.GetProperty("objects").EnumerateArray().Reverse());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            if (o.TryGetProperty("children", out var kids))
                foreach (var k in kids.EnumerateArray().Reverse()) stack.Push(k);
        }
    }

    /// <summary>The fields of the one component of <paramref name="type"/> in a document.</summary>
    private static (JsonElement obj, JsonElement fields) Single(JsonElement doc, string type, string document)
    {
        var found = (from o in Objects(doc)
                     where o.TryGetProperty("components", out _)
                     from c in o.GetProperty("components").EnumerateArray()
                     where c.GetProperty("type").GetString() == type
                     select (o, c.GetProperty("fields"))).ToList();
        Assert.True(found.Count == 1, $"{document}: expected one {type}, found {found.Count}");
        return found[0];
    }

    private static List<Descriptor> HubDescriptors()
    {
        var (_, hub) = Single(Read("Scenes/Startup"), "ServiceManager", "Scenes/Startup");
        return hub.GetProperty("levels").EnumerateArray().Select(l => new Descriptor(
            l.GetProperty("gamePath").GetString()!,
            l.TryGetProperty("isAssetBundle", out var b) && b.GetBoolean(),
            l.TryGetProperty("mainAsset", out var a) && a.TryGetProperty("assetBundleName", out var n) ? n.GetString()! : "")).ToList();
    }

    private static List<LevelEntry> GameplayLevels()
    {
        var doc = Read("Scenes/Gameplay");
        var (_, controller) = Single(doc, "LevelController", "Scenes/Gameplay");
        var byId = new Dictionary<string, LevelEntry>();
        foreach (var o in Objects(doc))
        {
            if (!o.TryGetProperty("id", out var id) || !o.TryGetProperty("components", out var comps)) continue;
            foreach (var c in comps.EnumerateArray())
            {
                if (c.GetProperty("type").GetString() != "Level") continue;
                var f = c.GetProperty("fields");
                byId[id.GetString()!] = new LevelEntry(id.GetString()!, f.GetProperty("vehicleName").GetString()!,
                    f.GetProperty("_stages").EnumerateArray().Select(s => s.GetString()!).ToArray());
            }
        }
        var levels = new List<LevelEntry>();
        foreach (var r in controller.GetProperty("_levels").EnumerateArray())
        {
            var id = r.GetString()!.TrimStart('#').Split(':')[0];
            Assert.True(byId.TryGetValue(id, out var level), $"Scenes/Gameplay: LevelController._levels names '#{id}', which has no Level");
            levels.Add(level!);
        }
        Assert.True(levels.Count == byId.Count, $"Scenes/Gameplay: {byId.Count} Level objects but the LevelController lists {levels.Count}");
        return levels;
    }

    private static string[] HomeModels(out string prefix)
    {
        var (_, menu) = Single(Read("Scenes/Home"), "MainMenu", "Scenes/Home");
        var p = prefix = menu.GetProperty("carPathPrefix").GetString()!;
        var folder = Path.GetDirectoryName(p)!;
        var root = Root;
        return Directory.EnumerateFiles(Path.Combine(root, folder), "*.json")
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')[..^".json".Length])
            .Where(n => n.StartsWith(p, StringComparison.Ordinal))
            .OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal)
            .ToArray();
    }
}
