using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tandrel.DLCSystem;

namespace Velmora.Pack;

/// <summary>
/// Signs the packed bundles and writes the public key the game must trust (<see cref="BundleKeys.FileName"/>). The
/// private key is a PEM file outside the sources: the one named by <c>--signing-key</c> or
/// <see cref="KeyVariable"/> (a release build's), else the clone's development key, made on first use at the path
/// the build gives. The key itself is never printed.
/// </summary>
public sealed class Signing : IDisposable
{
    /// <summary>The environment variable naming the PEM file of a release signing key.</summary>
    public const string KeyVariable = "VELMORA_BUNDLE_SIGNING_KEY";

    private readonly ECDsa _key;

    private Signing(ECDsa key, string source)
    {
        _key = key;
        Source = source;
    }

    /// <summary>Where the key came from, for the report ("the development key", "VELMORA_BUNDLE_SIGNING_KEY").</summary>
    public string Source { get; }

    /// <summary>The key's public half as a trust list holds it.</summary>
    public string PublicKey => BundleSigning.PublicKeyText(_key);

    /// <summary>
    /// The signing key: <paramref name="keyFile"/>, else the file named by <see cref="KeyVariable"/>, else the
    /// development key at <paramref name="developmentKeyFile"/> (made when it does not exist yet). Null, with the
    /// problem, when a named key cannot be read or there is none at all.
    /// </summary>
    public static Signing? Open(string? keyFile, string? developmentKeyFile, List<string> problems)
    {
        var named = !string.IsNullOrWhiteSpace(keyFile) ? (keyFile, "--signing-key")
            : Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } fromEnvironment ? (fromEnvironment, KeyVariable)
            : (null, null);
        if (named.Item1 is { } file)
        {
            var key = Read(file, named.Item2!, problems);
            return key is null ? null : new Signing(key, named.Item2!);
        }
        if (string.IsNullOrWhiteSpace(developmentKeyFile))
        {
            problems.Add($"no signing key: give --signing-key, set {KeyVariable}, or give --development-key for a clone's own key");
            return null;
        }
        if (File.Exists(developmentKeyFile))
        {
            var key = Read(developmentKeyFile, "the development key", problems);
            return key is null ? null : new Signing(key, "the development key");
        }
        var fresh = BundleSigning.CreateKey();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(developmentKeyFile))!);
            // Readable by its owner alone from the moment it exists.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(developmentKeyFile, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(fresh.ExportPkcs8PrivateKeyPem());
            return new Signing(fresh, "a new development key");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fresh.Dispose();
            problems.Add($"the development key could not be written ({ex.GetType().Name}: {ex.Message})");
            return null;
        }
    }

    private static ECDsa? Read(string file, string what, List<string> problems)
    {
        string pem;
        try { pem = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"the signing key of {what} cannot be read ({ex.GetType().Name})");
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize == BundleSigning.KeyBits) return key;
            problems.Add($"the signing key of {what} is a {key.KeySize}-bit key; bundles are signed with P-256");
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            // The message names what kind of text it is, never the key.
            problems.Add($"the signing key of {what} is not a PEM ECDSA private key");
        }
        key.Dispose();
        return null;
    }

    /// <summary>Signs each bundle; every one that fails is a problem.</summary>
    public int SignAll(IEnumerable<string> bundles, List<string> problems)
    {
        var signed = 0;
        foreach (var bundle in bundles)
        {
            if (BundleSigning.Sign(bundle, _key)) signed++;
            else problems.Add($"{Path.GetFileName(bundle)}: could not be signed (see above)");
        }
        return signed;
    }

    /// <summary>Writes the trust list of this key into <paramref name="folder"/>; the build ships it as the game's.</summary>
    public string WriteTrust(string folder)
    {
        var path = Path.Combine(folder, BundleKeys.FileName);
        var json = new JsonObject { [BundleKeys.KeysMember] = new JsonArray(PublicKey) }.ToJsonString(new() { WriteIndented = true });
        var text = json + "\n";
        if (!File.Exists(path) || File.ReadAllText(path) != text) File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => _key.Dispose();
}
