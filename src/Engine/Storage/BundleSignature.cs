using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The public keys a bundle's signature may be made with. A signed bundle holds "manifest.sig" beside its
/// "manifest.json": an ECDSA P-256 / SHA-256 signature of the manifest's exact bytes, in base64. The manifest lists
/// every entry's SHA-256 and the bundle's name, so the signature covers the whole bundle: change a stage and its
/// manifest, and the signature no longer matches. <see cref="None"/> trusts no key (every bundle is refused).
/// </summary>
public sealed class BundleTrust
{
    private readonly ECDsa[] _keys;

    private BundleTrust(ECDsa[] keys) => _keys = keys;

    /// <summary>Trusts no key at all.</summary>
    public static BundleTrust None { get; } = new([]);

    public int KeyCount => _keys.Length;

    /// <summary>Trusts the given public keys (each a P-256 key; the caller keeps nothing else).</summary>
    public static BundleTrust Of(IEnumerable<ECDsa> keys) => new(keys.ToArray());

    /// <summary>
    /// A P-256 public key from its base64 SubjectPublicKeyInfo (as <see cref="BundleSigning.PublicKeyText"/> writes
    /// it); false with the reason for anything else.
    /// </summary>
    public static bool TryReadPublicKey(string? text, out ECDsa key, out string problem)
    {
        key = null!;
        byte[] der;
        try { der = Convert.FromBase64String((text ?? "").Trim()); }
        catch (FormatException) { problem = "not base64"; return false; }
        var ecdsa = ECDsa.Create();
        try
        {
            ecdsa.ImportSubjectPublicKeyInfo(der, out var read);
            if (read != der.Length) { problem = "extra bytes after the key"; ecdsa.Dispose(); return false; }
            if (ecdsa.KeySize != BundleSigning.KeyBits) { problem = $"a {ecdsa.KeySize}-bit key, P-256 expected"; ecdsa.Dispose(); return false; }
        }
        catch (CryptographicException ex)
        {
            ecdsa.Dispose();
            problem = "not an ECDSA public key (" + ex.Message + ")";
            return false;
        }
        key = ecdsa;
        problem = "";
        return true;
    }

    /// <summary>Whether <paramref name="signature"/> (the base64 text of "manifest.sig") signs <paramref name="manifest"/>
    /// with one of the trusted keys.</summary>
    public bool Verifies(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature)
    {
        byte[] raw;
        try { raw = Convert.FromBase64String(Encoding.ASCII.GetString(signature).Trim()); }
        catch (FormatException) { return false; }
        foreach (var key in _keys)
            if (key.VerifyData(manifest, raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return true;
        return false;
    }
}

/// <summary>Signs bundles for <see cref="BundleTrust"/> (the content pack step does, with its own key).</summary>
public static class BundleSigning
{
    public const int KeyBits = 256;

    /// <summary>A fresh P-256 key pair.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The base64 SubjectPublicKeyInfo of a key's public half: what a trust list holds.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The text of "manifest.sig" for these manifest bytes.</summary>
    public static byte[] SignatureFor(ReadOnlySpan<byte> manifest, ECDsa key) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(
            key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n");

    /// <summary>
    /// Signs the bundle at <paramref name="path"/> with <paramref name="key"/>, replacing any signature it had; a bundle
    /// already signed by this key is left as it is. The file is replaced whole (a temporary file renamed over it).
    /// False, logged, when it is not a bundle or cannot be written.
    /// </summary>
    public static bool Sign(string path, ECDsa key)
    {
        var temp = path + ".sign.tmp";
        try
        {
            byte[] manifest;
            byte[]? existing;
            using (var zip = ZipFile.OpenRead(path))
            {
                var entry = zip.GetEntry(BundleFormat.ManifestName);
                if (entry is null)
                {
                    Log.Error($"Signing '{path}': no {BundleFormat.ManifestName}; it is not a bundle.");
                    return false;
                }
                manifest = ReadAll(entry);
                existing = zip.GetEntry(BundleFormat.SignatureName) is { } sig ? ReadAll(sig) : null;
            }
            if (existing is not null && BundleTrust.Of([key]).Verifies(manifest, existing)) return true;

            File.Copy(path, temp, overwrite: true);
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Update))
            {
                zip.GetEntry(BundleFormat.SignatureName)?.Delete();
                var entry = zip.CreateEntry(BundleFormat.SignatureName, CompressionLevel.NoCompression);
                entry.LastWriteTime = BundleBuilder.FixedTimestamp;
                using var stream = entry.Open();
                stream.Write(SignatureFor(manifest, key));
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException)
        {
            Log.Error($"Signing '{path}' failed: {ex.GetType().Name}: {ex.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        if (entry.Length > BundleFormat.MaxManifestBytes) throw new InvalidDataException($"'{entry.FullName}' is too large");
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
