/*
 * Runs the bundle copier against real files in a temporary folder, with the app's data and
 * streaming paths pointed into it. Ship writes a source bundle and Cache names the place its copy
 * should land. Copy starts a run and steps frames until the completion callback fires. The tests
 * then compare the cached text, the stored version and the log lines.
 */
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// The cache copier: shipped bundles copied into this version's cache folder on a first launch and after a version
/// change, only missing or changed files otherwise, and the version stored only once every file is in place.
/// </summary>
public sealed class BundleMoverTests : TestWorld, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so the random name gives each its
    /// own empty folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-mover-" + Guid.NewGuid().ToString("N"));
    private readonly AssetBundleMover _mover;
    private int _done;

    public BundleMoverTests()
    {
        // The paths are set before the Ship calls below, so that the source files land under the
        // temporary root.
        AppInfo.SetPersistentDataPath(Path.Combine(_root, "data"));
        AppInfo.SetStreamingAssetsPath(Path.Combine(_root, "streaming"));
        AppInfo.version = "1.0.0";
        _mover = new GameObject("Mover").AddComponent<AssetBundleMover>();
        _mover.OnAllBundlesCopied = () => _done++;
        Ship("vehicle_l02", "second");
        Ship("vehicle_l03", "third");
    }

    public void Dispose()
    {
        // These paths are static and would outlast this test, so they are put back before the
        // folder goes.
        AppInfo.SetPersistentDataPath(null);
        AppInfo.SetStreamingAssetsPath(null);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static void Ship(string name, string content)
    {
        var path = new LevelAssetSO { assetBundleName = name }.StreamingPath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    private static string Cache(string name) => new LevelAssetSO { assetBundleName = name }.CachePath;

    /// <summary>
    /// The counter is reset first so a second run in the same test waits for its own callback. The
    /// callback marks the end of a run, not its success: it also fires when a file has failed.
    /// </summary>
    private void Copy(params string[] names)
    {
        _done = 0;
        _mover.bundleFileNames = names.ToList();
        _mover.StartCopyingBundles();
        Assert.True(FrameUntil(() => _done == 1));
    }

    [Fact]
    public void AFirstLaunchWritesEveryFileIntoAFolderItMakesAndStoresTheVersion()
    {
        // Shows that the copier itself has to create the cache folder.
        Assert.False(Directory.Exists(Path.GetDirectoryName(Cache("vehicle_l02"))));
        Copy("vehicle_l02", "vehicle_l03");

        Assert.Equal("second", File.ReadAllText(Cache("vehicle_l02")));
        Assert.Equal("third", File.ReadAllText(Cache("vehicle_l03")));
        Assert.Equal("1.0.0", Prefs.GetString(AssetBundleMover.AppVersionKey));
        Assert.Contains("[AB Mover] First Launch: True, Version Changed: True", Infos());
        Assert.Contains("All bundles copied", Infos());
    }

    [Theory]
    [InlineData("same", false)]
    [InlineData("missing", true)]
    [InlineData("other length", true)]
    [InlineData("same length, other bytes", true)]
    public void OnTheSameVersionOnlyMissingOrChangedFilesAreWritten(string target, bool written)
    {
        // This first run fills the cache and stores the version, which is why the second one logs
        // neither a first launch nor a version change.
        Copy("vehicle_l02");
        switch (target)
        {
            case "missing": File.Delete(Cache("vehicle_l02")); break;
            case "other length": File.WriteAllText(Cache("vehicle_l02"), "sec"); break;
            // "SECOND" has six bytes just like "second", so comparing lengths alone would miss the
            // change; "sec" above differs by length. The "same" row matches no case and leaves the
            // cache untouched.
            case "same length, other bytes": File.WriteAllText(Cache("vehicle_l02"), "SECOND"); break;
        }
        // Clears the first run's "Copied" line, which would otherwise be mistaken for the second
        // run's.
        Log.Reset();
        Copy("vehicle_l02");

        Assert.Contains("[AB Mover] First Launch: False, Version Changed: False", Infos());
        Assert.Equal("second", File.ReadAllText(Cache("vehicle_l02")));
        Assert.Equal(written, Infos().Contains("[AB Mover] Copied vehicle_l02 to persistentDataPath."));
        Assert.Equal(!written, Infos().Contains("[AB Mover] vehicle_l02 is up to date."));
    }

    [Fact]
    public void AFileThatFailsKeepsTheVersionUnstoredSoTheNextLaunchCopiesAgain()
    {
        // The name that was never shipped sits in the middle, so the file after it shows whether
        // the run carries on past a failure.
        Copy("vehicle_l02", "vehicle_missing", "vehicle_l03");

        Assert.Contains(Errors(), e => e.StartsWith("[AB Mover] Failed to load ") && e.Contains("vehicle_missing"));
        Assert.True(File.Exists(Cache("vehicle_l03"))); // the others still go on
        Assert.False(Prefs.HasKey(AssetBundleMover.AppVersionKey));
        Assert.DoesNotContain("All bundles copied", Infos());
    }

    [Fact]
    public void AnEmptyListStoresTheVersionAtOnce()
    {
        _mover.bundleFileNames = new List<string>();
        _mover.StartCopyingBundles();
        // No frame is stepped here, so with nothing to copy the callback has to fire inside
        // StartCopyingBundles itself.
        Assert.Equal(1, _done);
        Assert.Equal("1.0.0", Prefs.GetString(AssetBundleMover.AppVersionKey));
    }
}
