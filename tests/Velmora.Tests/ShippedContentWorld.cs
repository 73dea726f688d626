using Engine.Art;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// A test world over the content the game ships (the content folder above the test binaries) with a temporary folder
/// of the test's own for anything it writes, and one art cache shared by the whole run. The test picks how much comes up, at the point in
/// its set-up it wants: <see cref="LoadShippedAssets"/>, <see cref="LoadShippedContent"/> or <see cref="InstallShippedGame"/>.
/// Dispose clears the document root, turns the log back on and removes the folder.
/// </summary>
public abstract class ShippedContentWorld : TestWorld, IDisposable
{
    private static string? _root;

    /// <param name="tempName">Names the temporary folder, so a leftover one says which tests wrote it.</param>
    protected ShippedContentWorld(string tempName)
    {
        Temp = Path.Combine(Path.GetTempPath(), "velmora-" + tempName + "-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The shipped content folder.</summary>
    protected static string Root => _root ??= FindContentRoot();

    /// <summary>This test's own folder, removed on dispose.</summary>
    protected string Temp { get; }

    /// <summary>Where the shipped art and sounds are rasterised and rendered to: one folder for the whole test run, so
    /// the same rasters and dirt layers are made once, not once per test (removed when the run ends).</summary>
    protected static string CacheDir => SharedCache.Value;

    private static readonly Lazy<string> SharedCache = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-art-cache-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Scenes", "Startup.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder with Scenes/Startup.json above the test binaries");
    }

    /// <summary>The game's component types, the tool layer, and the shipped art, sound and font loaders.</summary>
    protected void LoadShippedAssets()
    {
        DocumentTypes.Register(typeof(Stage).Assembly);
        LayerMask.Define(GameStart.OverlayLayer, Tool.OverlayLayerName);
        VehicleFolder.MapContent(Root);
        ContentLoaders.RegisterAll(Root, CacheDir);
    }

    /// <summary><see cref="LoadShippedAssets"/>, and documents (scenes, stage templates) read from the shipped content.</summary>
    protected void LoadShippedContent()
    {
        LoadShippedAssets();
        DocumentLibrary.ContentRoot = Root;
        VehicleRoster.RegisterLoaders();
    }

    /// <summary>The shipped art loaders and the game as it comes up: <see cref="GameStart.Install"/> over the shipped content.</summary>
    protected void InstallShippedGame()
    {
        ContentLoaders.RegisterAll(Root, CacheDir);
        GameStart.Install(Root);
    }

    /// <summary>The shipped bundles packed as development copies into this test's streaming folder, the way a
    /// development build finds its vehicles without a download.</summary>
    protected PackResult UseDevelopmentBundles()
    {
        var packed = BundlePacker.PackAll(Path.Combine(Root, VehicleFolder.VehiclesFolder), Path.Combine(Temp, "streaming", LevelSO.BundleFolder));
        AppInfo.SetStreamingAssetsPath(Path.Combine(Temp, "streaming"));
        LevelSO.isDevelopmentBuild = true;
        return packed;
    }

    /// <summary>The sedan's wash started from its development bundle (<see cref="UseDevelopmentBundles"/> first), with
    /// a hub of the first two vehicles, the interface and the data folder under this test's folder.</summary>
    protected Level StartSedanWashFromItsBundle()
    {
        AppInfo.SetPersistentDataPath(Path.Combine(Temp, "data"));
        var vehicle = new LevelSO { isAssetBundle = true, gamePath = "L02", mainAsset = new LevelAssetSO { assetBundleName = "vehicle_l02" } };
        var hub = MakeHub(new LevelSO { gamePath = "L01" }, vehicle);
        hub.configurationManager = hub.gameObject.AddComponent<GameConfigurationManager>();
        hub.gameSettings.Percentage = 0.9f;
        MakeUI();
        PlayerPrefsManager.LevelIndex = 1;

        var level = MakeLevel("Sedan", new[] { "L02_S1_Wash" }, "Sedan");
        level.StartLevel();
        Assert.True(FrameUntil(() => level.CurrentStage && level.CurrentStage!.CurrentTask), "the first stage starts");
        return level;
    }

    /// <summary>A selection screen shown in a box like the home scene's for it: 960 × 560, at the bottom middle of a
    /// 1080 × 1920 canvas.</summary>
    protected static GameObject ShowSelectionScreen(string screen)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        canvas.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(1080, 1920);
        var box = new GameObject("Selections", typeof(RectTransform));
        box.transform.SetParent(canvas.transform, false);
        var rt = box.GetRect();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0, 430);
        rt.sizeDelta = new Vector2(960, 560);
        var template = Resources.Load<Template>(screen);
        Assert.NotNull(template);
        var copy = template.Instantiate(box.transform);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The shipped vehicles in roster order, read from their manifests (content/vehicles/&lt;gamePath&gt;/vehicle.json).</summary>
    protected static IReadOnlyList<RosterVehicle> Roster => _roster ??= ReadRoster();

    private static IReadOnlyList<RosterVehicle>? _roster;

    private static IReadOnlyList<RosterVehicle> ReadRoster() =>
        VehicleFolder.ReadAll(Root).OrderBy(v => v.Index)
            .Select(v => new RosterVehicle(v.Index, v.VehicleName, v.GamePath, v.Bundle?.AssetBundleName, v.Stages.ToArray())).ToArray();

    /// <summary>Unloads every bundle and puts back the development-build flag, the bundle decoder and the streaming
    /// assets folder, for tests that read vehicles from bundles.</summary>
    protected static void ForgetBundles()
    {
        foreach (var b in Bundle.GetAllLoadedBundles()) b.Unload(true);
        LevelSO.isDevelopmentBuild = false;
        Bundle.AssetDecoder = null;
        AppInfo.SetStreamingAssetsPath(null);
    }

    /// <summary>Moves the pointer onto the middle of <paramref name="target"/> and taps there.</summary>
    protected void Tap(RectTransform target)
    {
        Pointer = target.screenRect.center;
        Frame();
        Press();
        Release();
    }

    /// <summary>Scrolls a vertical list so that <paramref name="item"/>, a child of its content, sits in the middle of
    /// its viewport as far as the list goes, and lets it come to rest there.</summary>
    protected void ScrollIntoView(ScrollRect list, RectTransform item)
    {
        var content = list.content!;
        var view = (list.viewport ? list.viewport : list.GetComponent<RectTransform>())!;
        var h = item.rect.height;
        var top = -item.anchoredPosition.Y - h * (1f - item.pivot.Y);
        var range = content.rect.height - view.rect.height;
        var offset = Math.Clamp(top - (view.rect.height - h) / 2f, 0f, Math.Max(0f, range));
        list.StopMovement();
        list.verticalNormalizedPosition = range > 0f ? 1f - offset / range : 1f;
        Frame();
    }

    /// <summary>Whether <paramref name="item"/> lies wholly inside <paramref name="list"/>'s viewport on the screen.</summary>
    protected static bool WhollyInView(ScrollRect list, RectTransform item)
    {
        var v = (list.viewport ? list.viewport : list.GetComponent<RectTransform>())!.screenRect;
        var r = item.screenRect;
        const float slack = 0.5f;
        return r.xMin >= v.xMin - slack && r.xMax <= v.xMax + slack && r.yMin >= v.yMin - slack && r.yMax <= v.yMax + slack;
    }

    public virtual void Dispose()
    {
        DocumentLibrary.ContentRoot = "";
        Log.Enabled = true;
        try { Directory.Delete(Temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---------------------------------------------------------------- playing the shipped game

    protected static Scene Active => SceneManager.GetActiveScene();

    /// <summary>Frames stepped by <see cref="PlayUntil"/> since the counter was last cleared (for speed figures).</summary>
    protected static int FramesPlayed;

    /// <summary>Steps the scripted player until <paramref name="done"/> holds; false if it never did within
    /// <paramref name="seconds"/> of game time. A scene asked for opens on the frame it is asked for.</summary>
    private protected static bool PlayUntil(ScriptedPlayer player, Func<bool> done, float seconds, Action? eachFrame = null)
    {
        var frames = (int)(seconds / Dt);
        for (var i = 0; i < frames && !done(); i++)
        {
            player.FeedFrame();
            Runtime.Current.Step(Dt);
            FramesPlayed++;
            eachFrame?.Invoke();
            Runtime.Current.Scenes.WaitForPreparation();
        }
        return done();
    }

    /// <summary>No error was logged in this test. Errors are counted, not read from the log's recent entries, which a
    /// long playthrough overflows.</summary>
    protected static void AssertNoErrorLogged() =>
        Assert.True(Log.ErrorCount == 0, Log.ErrorCount + " errors logged: " + string.Join(" / ", Errors()));

    /// <summary>The stage the playing level has built, if any.</summary>
    protected static Stage? CurrentStage() =>
        GameObject.FindObjectsOfType<Level>().Select(l => l.CurrentStage).FirstOrDefault(s => s is not null);
}

/// <summary>One vehicle of the shipped roster as its manifest gives it; <see cref="Number"/> is the n of its
/// "L&lt;n&gt;_" names.</summary>
public sealed record RosterVehicle(int Index, string VehicleName, string GamePath, string? BundleName, string[] Stages)
{
    public int Number => Index + 1;

    public override string ToString() => GamePath;
}
