using System.Collections;
using System.Security.Cryptography;

namespace Tandrel.DLCSystem;

/// <summary>
/// Copies bundles that ship inside the application (streaming assets / DLCs) into the cache folder of this
/// application version, so that <see cref="LevelSO.LoadGame"/> finds them as cache files and needs no delivery. On the
/// first launch and after every change of version every listed file is written; otherwise only files that are missing
/// or differ (by length and content). The version is stored only once every file is in place, so a file that failed is
/// copied again, with force, at the next launch. Nothing calls <see cref="StartCopyingBundles"/> but scene data.
/// </summary>
public sealed class AssetBundleMover : Component
{
    public const string AppVersionKey = "LastCopiedAppVersion";

    /// <summary>The bundle file names to copy, in copy order.</summary>
    public List<string> bundleFileNames = new();
    /// <summary>Runs once after the last file.</summary>
    public Action? OnAllBundlesCopied;

    public void StartCopyingBundles() => StartCoroutine(CopyBundles());

    private IEnumerator CopyBundles()
    {
        var firstLaunch = !Prefs.HasKey(AppVersionKey);
        var versionChanged = Prefs.GetString(AppVersionKey, "") != AppInfo.version;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[AB Mover] First Launch: {0}, Version Changed: {1}", firstLaunch, versionChanged));
        var force = firstLaunch || versionChanged;
        var failed = 0;
        foreach (var name in bundleFileNames ?? new List<string>())
        {
            var asset = new LevelAssetSO { assetBundleName = name };
            if (!asset.HasUsableName(out var problem))
            {
                Log.Error($"[AB Mover] {problem}; it is not copied.");
                failed++;
                continue;
            }
            var copy = System.Threading.Tasks.Task.Run(() => CopyFile(asset.StreamingPath(), asset.CachePath, force));
            while (!copy.IsCompleted) yield return null;
            if (!copy.IsCompletedSuccessfully)
            {
                // Read here, the failure would stop the mover before it reports the copies done.
                Log.Error($"[AB Mover] Copying {name} failed: {copy.Exception?.GetBaseException().Message}");
                failed++;
            }
            else if (!copy.Result) failed++;
            yield return null;
        }

        if (failed == 0)
        {
            Prefs.SetString(AppVersionKey, AppInfo.version);
            Prefs.Save();
            Log.Info("All bundles copied");
        }
        else
        {
            Log.Warning($"[AB Mover] {failed} bundles were not copied; the version is not stored, so they are copied again at the next launch.");
        }
        OnAllBundlesCopied?.Invoke();
    }

    /// <summary>
    /// Copies one file (off the main thread). The target folder is made when missing, and the new bytes are written to
    /// a temporary file that replaces the target only when complete. False (logged) when the copy did not happen.
    /// </summary>
    internal static bool CopyFile(string source, string target, bool force)
    {
        byte[] data;
        try { data = File.ReadAllBytes(source); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[AB Mover] Failed to load " + source + ": " + ex.Message);
            return false;
        }
        var fileName = Path.GetFileName(target);
        try
        {
            if (!force && IsSame(target, data))
            {
                Log.Info("[AB Mover] " + fileName + " is up to date.");
                return true;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temporary = target + ".copying";
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, target, overwrite: true);
            Log.Info("[AB Mover] Copied " + fileName + " to persistentDataPath.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[AB Mover] Error writing file: {0}", ex.Message));
            try { File.Delete(target + ".copying"); } catch (IOException) { /* already reporting the failure */ } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The target holds exactly these bytes: the same length, then the same SHA-256.</summary>
    private static bool IsSame(string target, byte[] data)
    {
        var info = new FileInfo(target);
        if (!info.Exists || info.Length != data.Length) return false;
        try
        {
            using var file = StoredFile.OpenRead(target);
            return file is not null && SHA256.HashData(file).AsSpan().SequenceEqual(SHA256.HashData(data));
        }
        catch (NotARegularFileException)
        {
            // Not the bundle, and never opened: the copy replaces it.
            return false;
        }
    }
}
