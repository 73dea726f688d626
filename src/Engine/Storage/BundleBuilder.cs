using System.IO.Compression;

namespace Engine;

/// <summary>
/// Writes bundle zips (used by the content pack step and tests). Output is deterministic: the manifest first,
/// then entries in ordinal name order, all with the same fixed timestamp, so identical content gives identical bytes.
/// </summary>
public static class BundleBuilder
{
    internal static readonly DateTimeOffset FixedTimestamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes <paramref name="zipPath"/> atomically (temp file in the same folder, then renamed over).
    /// Entry names are lower-cased; unsafe or duplicate names are refused. Returns false (with a logged error) on failure.
    /// </summary>
    public static bool Write(string zipPath, string bundleName, IEnumerable<(string entryName, byte[] data)> entries)
    {
        if (string.IsNullOrWhiteSpace(zipPath)) { Log.Error("BundleBuilder: no output path given."); return false; }
        if (string.IsNullOrWhiteSpace(bundleName)) { Log.Error($"BundleBuilder '{zipPath}': no bundle name given."); return false; }
        if (entries is null) { Log.Error($"BundleBuilder '{zipPath}': no entries given."); return false; }

        var sorted = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (entryName, data) in entries)
        {
            if (!BundleFormat.TryNormalizeStored(entryName, out var key, out var problem))
            {
                Log.Error($"BundleBuilder '{zipPath}': unsafe entry name '{entryName}' ({problem}).");
                return false;
            }
            if (key is BundleFormat.ManifestName or BundleFormat.SignatureName)
            {
                Log.Error($"BundleBuilder '{zipPath}': '{key}' is reserved for the manifest and its signature.");
                return false;
            }
            if (data is null || data.LongLength > BundleFormat.MaxEntryBytes)
            {
                Log.Error($"BundleBuilder '{zipPath}': entry '{entryName}' has no data or is too large.");
                return false;
            }
            if (!sorted.TryAdd(key, data))
            {
                Log.Error($"BundleBuilder '{zipPath}': entry '{key}' given more than once.");
                return false;
            }
        }

        string temp = zipPath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(zipPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var zip = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true))
                {
                    AddEntry(zip, BundleFormat.ManifestName, BundleFormat.WriteManifest(bundleName, sorted));
                    foreach (var (key, data) in sorted) AddEntry(zip, key, data);
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, zipPath, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"BundleBuilder: could not write '{zipPath}': {ex.GetType().Name}: {ex.Message}");
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTimestamp;
        using var stream = entry.Open();
        stream.Write(data, 0, data.Length);
    }
}
