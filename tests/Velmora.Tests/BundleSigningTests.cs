/*
 * Follows a signing key from where it is chosen to a bundle the game agrees to load. The
 * constructor writes one small bundle into a temporary directory, and the tests open or make a
 * key, sign that bundle, and load it against a trust list read from disk. SignAndLoad is the round
 * trip the key-choice tests share, while the last test signs directly and writes a list of its
 * own. The key variable belongs to the whole process, so it is cleared before each test and
 * Dispose puts it back.
 */
using System.Security.Cryptography;
using System.Text;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// Where the bundles' signing key comes from and how the game comes to trust it: the pack step's key (a named release
/// key, or a development key made once for the clone, outside the sources), the trust list it writes for the game,
/// and the game's reading of that list. No key is ever printed.
/// </summary>
public sealed class BundleSigningTests : TestWorld, IDisposable
{
    /// <summary>
    /// Serves as the file name under the root and as the bundle's name when it is written and
    /// loaded, so the two must stay equal.
    /// </summary>
    private const string Name = "vehicle_l09";

    /// <summary>
    /// The fresh GUID keeps keys and bundles of one test out of the next, because xUnit builds a
    /// new instance for each test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-signing-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the machine's own value
    /// before it is cleared there.
    /// </summary>
    private readonly string? _variable = Environment.GetEnvironmentVariable(Signing.KeyVariable);
    private readonly string _bundle;
    /// <summary>
    /// Collects what opening a key and signing report; the tests that expect success assert that it
    /// stays empty.
    /// </summary>
    private readonly List<string> _problems = new();

    public BundleSigningTests()
    {
        // The machine running the tests may name a release key; these tests choose their own.
        Environment.SetEnvironmentVariable(Signing.KeyVariable, null);
        Directory.CreateDirectory(_root);
        _bundle = Path.Combine(_root, Name);
        Assert.True(BundleBuilder.Write(_bundle, Name, [("assets/l09/editor/resources/a.json", Encoding.UTF8.GetBytes("{}"))]));
    }

    public void Dispose()
    {
        // A null value deletes the variable, so a machine that had none ends with none.
        Environment.SetEnvironmentVariable(Signing.KeyVariable, _variable);
        // Loaded bundles are listed statically and would outlive this instance, so they are
        // unloaded before their directory goes.
        foreach (var b in Bundle.GetAllLoadedBundles()) b.Unload(true);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Signs the test bundle as the pack step does and loads it with the trust list the pack step wrote.</summary>
    private Bundle? SignAndLoad(Signing signing)
    {
        Assert.Equal(1, signing.SignAll([_bundle], _problems));
        // The list goes through the disk: the path WriteTrust returns is what the game's loader
        // reads, so the written format is tested too.
        var trust = BundleKeys.Load(signing.WriteTrust(_root));
        var bundle = Bundle.LoadFromFile(_bundle, Name, trust);
        // Unloaded at once so the same name can be loaded again later in the test; callers only
        // check the result for null.
        bundle?.Unload(true);
        return bundle;
    }

    [Fact]
    public void WithoutANamedKeyTheCloneGetsADevelopmentKeyOnceAndTheGameTrustsWhatItSigns()
    {
        // Only the root exists at this point, so opening the key also has to create the two
        // directories below it.
        var keyFile = Path.Combine(_root, "obj", "bundle-signing", "development-key.pem");
        string first;
        using (var signing = Signing.Open(null, keyFile, _problems))
        {
            Assert.NotNull(signing);
            Assert.Equal("a new development key", signing!.Source);
            first = signing.PublicKey;
            Assert.NotNull(SignAndLoad(signing));
        }
        // Unix file modes cannot be read on Windows; elsewhere only the owner may read or write
        // the key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // The next build uses the same key, so what an earlier build delivered is still trusted.
        using (var again = Signing.Open(null, keyFile, _problems))
        {
            Assert.Equal(("the development key", first), (again!.Source, again.PublicKey));
            Assert.NotNull(SignAndLoad(again));
        }
        Assert.Empty(_problems);
    }

    public enum KeySource { Option, EnvironmentVariable }

    [Theory]
    [InlineData(KeySource.Option)]
    [InlineData(KeySource.EnvironmentVariable)]
    public void ANamedReleaseKeyIsUsedInsteadOfTheDevelopmentKey(KeySource source)
    {
        using var release = BundleSigning.CreateKey();
        var keyFile = Path.Combine(_root, "release.pem");
        File.WriteAllText(keyFile, release.ExportPkcs8PrivateKeyPem());
        // The constructor left the variable unset, so each row names the key in exactly one of the
        // two ways.
        if (source == KeySource.EnvironmentVariable) Environment.SetEnvironmentVariable(Signing.KeyVariable, keyFile);
        var developmentKey = Path.Combine(_root, "development-key.pem");

        using var signing = Signing.Open(source == KeySource.Option ? keyFile : null, developmentKey, _problems);

        Assert.Equal(BundleSigning.PublicKeyText(release), signing!.PublicKey);
        Assert.Equal(source == KeySource.Option ? "--signing-key" : Signing.KeyVariable, signing.Source);
        // A named key must win without a development key being created on the side.
        Assert.False(File.Exists(developmentKey));
        Assert.NotNull(SignAndLoad(signing));
        Assert.Empty(_problems);
    }

    /// <summary>
    /// The first value picks the file's content in the test, the second is a fragment the reported
    /// problem must contain.
    /// </summary>
    public static TheoryData<string, string> BrokenKeys => new()
    {
        { "not a key at all", "is not a PEM ECDSA private key" },
        { "a larger curve", "is a 384-bit key" },
        { "a missing file", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BrokenKeys))]
    public void ABrokenReleaseKeyStopsThePackStepNamingWhereItCameFromButNotWhatItHolds(string broken, string expected)
    {
        var keyFile = Path.Combine(_root, "release.pem");
        // The P-384 key is well-formed PEM and fails only on its size, while null writes no file
        // and so gives the unreadable case.
        var text = broken switch
        {
            "not a key at all" => "-----BEGIN SECRET-----\nc2VjcmV0LWNvbnRlbnQ=\n-----END SECRET-----\n",
            "a larger curve" => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportPkcs8PrivateKeyPem(),
            _ => null,
        };
        if (text is not null) File.WriteAllText(keyFile, text);
        Environment.SetEnvironmentVariable(Signing.KeyVariable, keyFile);

        Assert.Null(Signing.Open(null, Path.Combine(_root, "development-key.pem"), _problems));

        var problem = Assert.Single(_problems);
        Assert.Contains(Signing.KeyVariable, problem);
        Assert.Contains(expected, problem);
        // Neither the first row's file body nor the header word of an exported private key may
        // reach the message.
        Assert.DoesNotContain("c2VjcmV0", problem);
        Assert.DoesNotContain("PRIVATE", problem);
    }

    [Fact]
    public void TheGameSkipsABadKeyOfItsListWithItsPathAndTrustsNothingWithoutTheList()
    {
        using var good = BundleSigning.CreateKey();
        Assert.True(BundleSigning.Sign(_bundle, good));
        var list = Path.Combine(_root, BundleKeys.FileName);
        // With two dollar signs single braces are plain JSON and double braces insert the key: two
        // bad entries and one good one, hence a count of 1.
        File.WriteAllText(list, $$"""{ "trustedKeys": [ "not a key", 7, "{{BundleSigning.PublicKeyText(good)}}" ] }""");

        var trust = BundleKeys.Load(list);

        Assert.Equal(1, trust.KeyCount);
        Assert.Contains(Errors(), e => e.Contains("config/bundle-keys.json: $.trustedKeys[0]: not base64"));
        Assert.Contains(Errors(), e => e.Contains("$.trustedKeys[1]"));
        Assert.NotNull(Bundle.LoadFromFile(_bundle, Name, trust));
        // Unloaded so that the refusal below is judged on a bundle that is not already loaded.
        Bundle.GetLoadedBundle(Name)!.Unload(true);

        // A missing list gives an empty trust set and a warning instead of an exception, and the
        // refusal comes only when a bundle is loaded.
        var none = BundleKeys.Load(Path.Combine(_root, "missing.json"));
        Assert.Equal(0, none.KeyCount);
        Assert.Contains(Warnings(), w => w.Contains("no config/bundle-keys.json"));
        Assert.Null(Bundle.LoadFromFile(_bundle, Name, none));
        Assert.Contains(Errors(), e => e.Contains("no bundle signing key is trusted"));
    }
}
