using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tandrel.DLCSystem;

/// <summary>
/// What the delivery publishes beside each bundle (<c>&lt;bundle name&gt;.manifest.json</c>): the bundle's name, its
/// length in bytes and the SHA-256 of the whole file. A download is kept only when its bytes match both; the bundle's
/// own per-entry manifest is checked again when it is loaded.
/// </summary>
public sealed record BundleManifest(string bundle, long size, string sha256)
{
    /// <summary>The manifest's address is the bundle's with this appended.</summary>
    public const string Suffix = ".manifest.json";
    /// <summary>Manifests are a few dozen bytes; anything longer than this is not one.</summary>
    public const int MaxManifestBytes = 4096;
    /// <summary>The largest bundle the game accepts from the delivery.</summary>
    public const long MaxBundleBytes = 512L * 1024 * 1024;

    /// <summary>The manifest of a bundle file's bytes.</summary>
    public static BundleManifest Of(string bundleName, ReadOnlySpan<byte> bytes) =>
        new(bundleName, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));

    public string ToJson() =>
        new JsonObject { ["bundle"] = bundle, ["size"] = size, ["sha256"] = sha256 }.ToJsonString();

    /// <summary>Reads a manifest for <paramref name="expectedBundle"/>; false with the reason when it is not a usable one.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, string expectedBundle, out BundleManifest manifest, out string problem)
    {
        manifest = new BundleManifest("", 0, "");
        if (json.Length > MaxManifestBytes) { problem = "the manifest is too long"; return false; }
        try
        {
            if (JsonNode.Parse(json.ToArray()) is not JsonObject obj) { problem = "the manifest is not a JSON object"; return false; }
            var name = obj["bundle"]?.GetValueKind() == JsonValueKind.String ? obj["bundle"]!.GetValue<string>() : null;
            var hash = obj["sha256"]?.GetValueKind() == JsonValueKind.String ? obj["sha256"]!.GetValue<string>() : null;
            long size = -1;
            if (obj["size"]?.GetValueKind() == JsonValueKind.Number && obj["size"]!.AsValue().TryGetValue(out long s)) size = s;
            if (name != expectedBundle) { problem = $"the manifest names bundle '{name}', not '{expectedBundle}'"; return false; }
            if (size <= 0 || size > MaxBundleBytes) { problem = $"the manifest gives a size of {size} bytes (1 to {MaxBundleBytes} accepted)"; return false; }
            if (hash is null || hash.Length != 64 || !hash.All(Uri.IsHexDigit)) { problem = "the manifest's sha256 is not 64 hexadecimal digits"; return false; }
            manifest = new BundleManifest(name, size, hash.ToLowerInvariant());
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = "the manifest is not valid JSON (" + ex.Message + ")";
            return false;
        }
    }
}
