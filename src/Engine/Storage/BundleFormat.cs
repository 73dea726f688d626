using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Entry-name rules and the manifest format shared by <see cref="Bundle"/> and <see cref="BundleBuilder"/>.</summary>
internal static class BundleFormat
{
    public const string ManifestName = "manifest.json";
    /// <summary>The manifest's signature in a signed bundle (see <see cref="BundleTrust"/>); like the manifest, not an entry.</summary>
    public const string SignatureName = "manifest.sig";

    /// <summary>Largest entry a bundle may hold; a bundle claiming more is refused before anything is allocated.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    public const long MaxManifestBytes = 8L * 1024 * 1024;

    /// <summary>Largest a whole bundle may unpack to; the manifest's sizes are added up before anything is read.</summary>
    public const long MaxBundleBytes = 512L * 1024 * 1024;

    public readonly record struct ManifestEntry(string Sha256, long Size);

    /// <summary>Lower-case, forward-slash form used for lookups (callers may pass either slash and any case).</summary>
    public static string NormalizeLookup(string entry) =>
        (entry ?? "").Replace('\\', '/').ToLowerInvariant();

    /// <summary>
    /// Checks a name stored in a bundle and gives its lower-case form. Refused: empty names, absolute or rooted
    /// paths, drive letters or any ':', backslashes, "..", "." or empty segments, control characters.
    /// </summary>
    public static bool TryNormalizeStored(string raw, out string normalized, out string problem)
    {
        normalized = "";
        if (string.IsNullOrEmpty(raw)) { problem = "empty name"; return false; }
        if (raw.Contains('\\')) { problem = "backslash in name"; return false; }
        if (raw[0] == '/' || Path.IsPathRooted(raw)) { problem = "absolute path"; return false; }
        if (raw.Contains(':')) { problem = "drive or stream separator ':' in name"; return false; }
        if (raw.Contains("..")) { problem = "'..' in name"; return false; }
        foreach (char c in raw)
            if (char.IsControl(c)) { problem = "control character in name"; return false; }
        foreach (var segment in raw.Split('/'))
        {
            if (segment.Length == 0) { problem = "empty path segment"; return false; }
            if (segment == ".") { problem = "'.' path segment"; return false; }
            if (segment.Trim().Length != segment.Length) { problem = "segment with leading or trailing spaces"; return false; }
        }
        normalized = raw.ToLowerInvariant();
        problem = "";
        return true;
    }

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Parses a manifest; on failure returns false with a reason.</summary>
    public static bool TryParseManifest(byte[] json, out string name, out Dictionary<string, ManifestEntry> entries, out string problem)
    {
        name = "";
        entries = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
        long total = 0;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "manifest is not a JSON object"; return false; }

            if (!root.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String ||
                string.IsNullOrWhiteSpace(nameEl.GetString()))
            {
                problem = "manifest has no bundle name";
                return false;
            }
            name = nameEl.GetString()!;

            if (!root.TryGetProperty("entries", out var entriesEl) || entriesEl.ValueKind != JsonValueKind.Object)
            {
                problem = "manifest has no 'entries' object";
                return false;
            }

            foreach (var prop in entriesEl.EnumerateObject())
            {
                if (!TryNormalizeStored(prop.Name, out var key, out var nameProblem))
                {
                    problem = $"manifest lists unsafe entry '{prop.Name}' ({nameProblem})";
                    return false;
                }
                var v = prop.Value;
                if (v.ValueKind != JsonValueKind.Object ||
                    !v.TryGetProperty("sha256", out var shaEl) || shaEl.ValueKind != JsonValueKind.String ||
                    !v.TryGetProperty("size", out var sizeEl) || sizeEl.ValueKind != JsonValueKind.Number)
                {
                    problem = $"manifest entry '{prop.Name}' needs a 'sha256' string and a 'size' number";
                    return false;
                }
                var sha = shaEl.GetString()!.ToLowerInvariant();
                if (sha.Length != 64 || !sha.All(Uri.IsHexDigit))
                {
                    problem = $"manifest entry '{prop.Name}' has a malformed sha256";
                    return false;
                }
                if (!sizeEl.TryGetInt64(out long size) || size < 0 || size > MaxEntryBytes)
                {
                    problem = $"manifest entry '{prop.Name}' has a bad size";
                    return false;
                }
                if (!entries.TryAdd(key, new ManifestEntry(sha, size)))
                {
                    problem = $"manifest lists '{key}' more than once";
                    return false;
                }
                total += size;
                if (total > MaxBundleBytes)
                {
                    problem = $"manifest entries add up to more than {MaxBundleBytes} bytes";
                    return false;
                }
            }
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = $"manifest is not valid JSON ({ex.Message})";
            return false;
        }
    }

    /// <summary>Manifest bytes with entries in ordinal order (same input, same bytes).</summary>
    public static byte[] WriteManifest(string bundleName, IEnumerable<KeyValuePair<string, byte[]>> sortedEntries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", bundleName);
            w.WriteStartObject("entries");
            foreach (var (entryName, data) in sortedEntries)
            {
                w.WriteStartObject(entryName);
                w.WriteString("sha256", Sha256Hex(data));
                w.WriteNumber("size", data.LongLength);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.Write(Encoding.UTF8.GetBytes("\n"));
        return ms.ToArray();
    }
}
