using System.Text.Json.Nodes;
using Velmora.Services;

namespace Tandrel.DLCSystem;

/// <summary>
/// The public keys a delivered bundle must be signed with: <c>trustedKeys</c> of content/config/bundle-keys.json, each
/// a P-256 key as base64 SubjectPublicKeyInfo. The build writes that file from the key its pack step signed the
/// bundles with (a release key given to the build, or the clone's own development key), so a build trusts exactly the
/// bundles it packed. Only the shipped content is read: nothing in the data folder can add a key. A missing or bad
/// file trusts nothing (every delivered bundle is then refused), with one line saying why.
/// </summary>
public static class BundleKeys
{
    public const string FileName = "bundle-keys.json";
    public const string KeysMember = "trustedKeys";

    /// <summary>The trust of the shipped configuration under <see cref="AppInfo.contentRoot"/>.</summary>
    public static BundleTrust Load() => Load(Path.Combine(AppInfo.contentRoot, "config", FileName));

    public static BundleTrust Load(string path)
    {
        var document = "config/" + FileName;
        if (!File.Exists(path))
        {
            Log.Warning($"Bundle keys: no {document} in the content; no delivered bundle can be used.");
            return BundleTrust.None;
        }
        var root = ServiceJson.ReadObject(path, "Bundle keys");
        if (root?[KeysMember] is not JsonArray list)
        {
            Log.Error($"Bundle keys: {document}: $.{KeysMember} must be an array of public keys; no delivered bundle can be used.");
            return BundleTrust.None;
        }
        var keys = new List<System.Security.Cryptography.ECDsa>();
        for (var i = 0; i < list.Count; i++)
        {
            var text = list[i]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? list[i]!.GetValue<string>() : null;
            if (BundleTrust.TryReadPublicKey(text, out var key, out var problem)) keys.Add(key);
            else Log.Error($"Bundle keys: {document}: $.{KeysMember}[{i}]: {problem}; the entry is skipped.");
        }
        if (keys.Count == 0) Log.Warning($"Bundle keys: {document} lists no usable key; no delivered bundle can be used.");
        return BundleTrust.Of(keys);
    }
}
