using System.Text.Json;

namespace Velmora.Tests.Rewards;

/// <summary>
/// The shipped showcases: a vehicle whose level-end sequence picks its showcase by the paint colour has one offer of
/// its own per colour its paint task can store, and each colour's cards show that colour, so the last offer follows
/// what the player painted.
/// </summary>
public sealed class ShowcaseContentTests : ShippedContentWorld
{
    public ShowcaseContentTests() : base("showcase-content") { }

    /// <summary>The level-end sequences that choose their showcase by colour index, with the field that lists them.</summary>
    private static readonly Dictionary<string, string> ShowcaseLists = new()
    {
        ["RewardedAtEnd"] = "ventReward",
        ["RewardedAtVehicleEnd"] = "reward",
        ["RewardedAtBusEnd"] = "reward",
        ["RewardedAtCargoEnd"] = "reward",
    };

    public static TheoryData<string> LastStages()
    {
        var data = new TheoryData<string>();
        foreach (var v in Roster) data.Add(v.GamePath + "/" + v.Stages[^1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(LastStages))]
    public void EachPaintColourHasItsOwnShowcaseWhoseCardsShowThatColour(string stage)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "vehicles", stage.Split('/')[0], "stages", stage.Split('/')[1] + ".json")));
        var components = Components(doc.RootElement).ToList();
        var end = components.FirstOrDefault(c => ShowcaseLists.ContainsKey(c.Type));
        if (end.Type is null) return; // a sequence with one showcase of its own (the sedan's trims follow its colour in code)
        var colours = components.Single(c => c.Type.Split('.')[^1].StartsWith("PaintJob", StringComparison.Ordinal))
            .Fields.GetProperty("carBodySprites").GetArrayLength();

        var offers = end.Fields.GetProperty(ShowcaseLists[end.Type]).EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Equal(colours, offers.Count);
        Assert.Equal(offers.Count, offers.Distinct().Count());

        var cards = offers.Select(offer =>
        {
            var id = offer.TrimStart('#').Split(':')[0];
            var options = components.Single(c => c.ObjectId == id && c.Type == "ShowRewarded").Fields.GetProperty("_rewardExtensions");
            return string.Join(",", options.EnumerateArray().Select(o =>
                components.Single(c => c.ObjectId == o.GetString()!.TrimStart('#').Split(':')[0] && c.Type == "RewardExtension")
                    .Fields.GetProperty("AdRender").GetString()));
        }).ToList();
        Assert.True(cards.Distinct().Count() == cards.Count, "each colour shows its own cards: " + string.Join(" | ", cards));
    }

    private readonly record struct Component(string ObjectId, string Type, JsonElement Fields);

    private static IEnumerable<Component> Components(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in element.EnumerateArray())
                foreach (var c in Components(e)) yield return c;
            yield break;
        }
        if (element.ValueKind != JsonValueKind.Object) yield break;
        var id = element.TryGetProperty("id", out var i) ? i.GetString() ?? "" : "";
        if (element.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
                yield return new Component(id, c.GetProperty("type").GetString()!,
                    c.TryGetProperty("fields", out var f) ? f : default);
        if (element.TryGetProperty("objects", out var objects))
            foreach (var c in Components(objects)) yield return c;
        if (element.TryGetProperty("children", out var children))
            foreach (var c in Components(children)) yield return c;
    }
}
