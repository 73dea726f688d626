using Tandrel.DLCSystem;

/// <summary>
/// How the game comes up: the scene documents by build index (0 start-up, 1 home, 2 gameplay) and what has to be in
/// place before the first of them is read.
/// </summary>
public static class GameStart
{
    public const string StartupScene = "Scenes/Startup";
    public const string HomeScene = "Scenes/Home";
    public const string GameplayScene = "Scenes/Gameplay";
    /// <summary>The tool layer drawn by the overlay camera; the scenes' culling masks are written for this index.</summary>
    public const int OverlayLayer = 8;

    /// <summary>The sorting layers, back to front: where jacks and tyres settle behind the body, the vehicle, objects
    /// drawn above it while they move (a jack rolling in, a tyre leaving, picked trash), and one vehicle's picked trash.</summary>
    public static readonly string[] SortingLayerOrder = { "Background", SortingLayers.DefaultName, "Picked", "TopSharpen" };

    public static readonly IReadOnlyList<string> SceneOrder = new[] { StartupScene, HomeScene, GameplayScene };
    /// <summary>Build indices of the scenes in <see cref="SceneOrder"/>; the scenes' components load by these.</summary>
    public const int StartupSceneIndex = 0;
    public const int HomeSceneIndex = 1;
    public const int GameplaySceneIndex = 2;

    /// <summary>
    /// Registers the game's component types, the vehicles' folders (<see cref="Tandrel.DLCSystem.VehicleFolder.MapContent"/>), the template
    /// loader for documents under <paramref name="contentRoot"/> and the current vehicle's bundle as a resource source,
    /// names the tool layer, puts up the ad overlay and installs the scene list. Until the content has a home scene, build index 1 opens the
    /// gameplay scene (with a warning), so the start-up scene still leads into the game.
    /// </summary>
    public static void Install(string contentRoot)
    {
        DocumentTypes.Register(typeof(GameStart).Assembly);
        Tandrel.DLCSystem.VehicleFolder.MapContent(contentRoot);
        DocumentLibrary.ContentRoot = contentRoot;
        VehicleRoster.RegisterLoaders();
        // While a bundle vehicle is current, what its stages name is read from its bundle first.
        Resources.CurrentSource = Tandrel.DLCSystem.AssetBundleConverter.CurrentSource;
        LayerMask.Define(OverlayLayer, Tool.OverlayLayerName);
        SortingLayers.Define(SortingLayerOrder);
        // Banners, MRECs, full-screen ads and the consent form are drawn above the game by the ad overlay.
        Velmora.Services.AdOverlay.ForCurrentRuntime();

        var scenes = SceneOrder.ToArray();
        var home = DocumentLibrary.FileFor(HomeScene);
        if (home is null || !File.Exists(home))
        {
            Log.Warning($"No {HomeScene} in the content; build index 1 opens {GameplayScene} instead.");
            scenes[HomeSceneIndex] = GameplayScene;
        }
        Runtime.Current.Scenes.Source = new DocumentSceneSource(scenes);
    }

    /// <summary>
    /// <see cref="Install"/>, then the start-up scene (build index 0). False when that scene could not be loaded (its
    /// problems are logged): there is no other way into the game, so the caller stops.
    /// </summary>
    public static bool Boot(string contentRoot)
    {
        Install(contentRoot);
        SceneManager.LoadScene(StartupSceneIndex);
        var scene = SceneManager.GetActiveScene();
        return scene.isLoaded && scene.buildIndex == StartupSceneIndex;
    }
}
