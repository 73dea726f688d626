using Engine.Tests;
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// How stage documents are written: every stage and template file is laid out as the formatter writes it, a stage
/// built from the shared templates gives the same objects and field values as the same stage written out in full,
/// and a camera view that leaves out its tablet values takes its phone values.
/// </summary>
public sealed class StageDocumentTests : ShippedContentWorld
{
    public StageDocumentTests() : base("stage-documents")
    {
        LoadShippedContent();
    }

    /// <summary>Every stage and template document: the shared templates and each vehicle folder's stages and templates,
    /// as paths under the content folder.</summary>
    public static TheoryData<string> DocumentFiles()
    {
        var files = new List<string>();
        void Add(string folder, SearchOption depth)
        {
            if (Directory.Exists(folder)) files.AddRange(Directory.EnumerateFiles(folder, "*.json", depth));
        }
        Add(Path.Combine(Root, "Templates"), SearchOption.AllDirectories);
        foreach (var vehicle in Directory.EnumerateDirectories(Path.Combine(Root, VehicleFolder.VehiclesFolder)))
        {
            Add(Path.Combine(vehicle, VehicleFolder.StagesFolder), SearchOption.AllDirectories);
            Add(Path.Combine(vehicle, VehicleFolder.TemplatesFolder), SearchOption.AllDirectories);
        }
        var data = new TheoryData<string>();
        // A sidecar beside art ("body.svg.json") is not a document.
        foreach (var f in files.Where(f => !Path.GetFileNameWithoutExtension(f).Contains('.'))
                     .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
            data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(DocumentFiles))]
    public void EveryStageAndTemplateFileIsLaidOutAsTheFormatterWritesIt(string file)
    {
        var text = File.ReadAllText(Path.Combine(Root, file));
        var formatted = DocumentFormatter.Format(text, out var error);
        Assert.True(formatted is not null, $"content/{file}: not JSON: {error}");
        var diff = DocumentFormatter.FirstDifference(formatted!, text);
        Assert.True(diff is null,
            $"content/{file} is not formatted (run `dotnet run --project tools/Velmora.Format -- content/{file}`): line {diff?.line}\n" +
            $"  formatted: {diff?.expected}\n  in file:   {diff?.actual}");
    }

    /// <summary>A stage on the shared templates against the same stage written out in full as it was before them
    /// (tests/Velmora.Tests/Fixtures): the first car's wash (body rig, wash layers, foam cannon, water guns) and the
    /// sedan's (its body rig with parts added, the info card with its sound).</summary>
    [Theory]
    [InlineData("vehicles/L01/stages/L01_S1_Wash.json")]
    [InlineData("vehicles/L02/stages/L02_S1_Wash.json")]
    public void AStageOnTheSharedTemplatesBuildsLikeItsWrittenOutForm(string file)
    {
        var name = "Stages/" + Path.GetFileNameWithoutExtension(file);
        var fixture = Path.Combine(Path.GetDirectoryName(Root)!, "tests", "Velmora.Tests", "Fixtures", Path.GetFileNameWithoutExtension(file) + ".written-out.json");
        var written = Template.FromText(name, File.ReadAllText(fixture))!.Instantiate();
        var templated = Template.FromText(name, File.ReadAllText(Path.Combine(Root, file)))!.Instantiate();

        Assert.Equal(BuiltTrees.Describe(new[] { written }), BuiltTrees.Describe(new[] { templated }));
        Assert.Empty(Errors());
    }

    [Fact]
    public void ACameraViewWithoutTabletValuesTakesItsPhoneValuesAlsoInAnOverrideAndACopy()
    {
        const string json = """
            {"objects": [{"id": "task", "components": [
              {"type": "CameraView", "id": "phoneOnly", "fields": {"cameraMobilePosition": [1, 2, -10], "cameraMobileSize": 7}},
              {"type": "CameraView", "id": "both", "fields": {"cameraMobilePosition": [1, 2, -10], "cameraMobileSize": 7,
                "cameraTabletPosition": [0, 0, -10], "cameraTabletSize": 5}}
            ]}, {"template": "Templates/InfoCard", "id": "card", "override": {":CameraView": {"cameraMobilePosition": [3, 4, -10], "cameraMobileSize": 6}}}]}
            """;
        var roots = Document.Load("Test/Views", json)!.Build();
        var views = roots[0].GetComponents<CameraView>();
        Assert.Equal((new Vector3(1, 2, -10), 7f), (views[0].cameraTabletPosition, views[0].cameraTabletSize));
        Assert.Equal((new Vector3(0, 0, -10), 5f), (views[1].cameraTabletPosition, views[1].cameraTabletSize));
        var card = roots[1].GetComponent<CameraView>()!;
        Assert.Equal((new Vector3(3, 4, -10), 6f), (card.cameraTabletPosition, card.cameraTabletSize));

        var copy = EngineObject.Instantiate(roots[0]).GetComponents<CameraView>()[0];
        Assert.Equal((new Vector3(1, 2, -10), 7f), (copy.cameraTabletPosition, copy.cameraTabletSize));
        Assert.Empty(Errors());
    }
}
