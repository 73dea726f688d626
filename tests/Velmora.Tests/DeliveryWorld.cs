using System.Text;
using Tandrel.DLCSystem;
using Velmora.Serve;
using Velmora.Services;

namespace Velmora.Tests;

/// <summary>
/// A test world with the on-demand delivery over the local bundle server: a folder of published bundles served on a
/// free loopback port, the delivery store under the test's own data folder, and a service hub holding the download
/// manager, the loading screen's filler and the two bundle vehicles. The server can be stopped and started again on
/// the same port. Dispose stops it and puts the delivery back.
/// </summary>
public abstract class DeliveryWorld : TestWorld, IDisposable
{
    public const string Folder = "L02";
    public const string BundleName = "vehicle_l02";
    public const string OtherBundle = "vehicle_l03";
    public const string StageName = "L02_S1_Wash";
    /// <summary>Bytes of filler entry in each test bundle, so that a download takes several reads and can be held halfway.</summary>
    public const int BlobBytes = 256 * 1024;

    protected readonly string Root;
    protected readonly string Published;
    protected BundleServer Server;
    protected BundleDelivery Delivery;
    protected readonly ServiceManager Hub;
    protected readonly DownloadManager Downloads;
    protected readonly Image Filler;
    /// <summary>The key the published bundles are signed with; the world's delivery trusts it alone.</summary>
    protected readonly System.Security.Cryptography.ECDsa SigningKey = BundleSigning.CreateKey();

    protected DeliveryWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-delivery-" + Guid.NewGuid().ToString("N"));
        Published = Path.Combine(Root, "published");
        AppInfo.SetPersistentDataPath(Path.Combine(Root, "data"));
        AppInfo.SetStreamingAssetsPath(Path.Combine(Root, "streaming"));
        AppInfo.version = "1.0.0";
        DocumentTypes.Register(typeof(Stage).Assembly);
        DocumentTypes.Register(typeof(DeliveryWorld).Assembly);
        AssetBundleConverter.InstallDecoder();
        Publish(BundleName, Folder);
        Publish(OtherBundle, "L03");
        Server = new BundleServer(Published);
        Delivery = UseDelivery(Server.BaseAddress);

        Hub = MakeHub(new LevelSO { gamePath = "L01" }, Vehicle(BundleName, Folder), Vehicle(OtherBundle, "L03"));
        Hub.configurationManager = Hub.gameObject.AddComponent<GameConfigurationManager>();
        Hub.gameSettings.Percentage = 0.9f;
        Downloads = Hub.gameObject.AddComponent<DownloadManager>();
        var filler = new GameObject("Bar Fill", typeof(RectTransform));
        filler.transform.SetParent(Hub.transform, false);
        Filler = filler.AddComponent<Image>();
        Hub.loadingFiller = Filler;
    }

    public virtual void Dispose()
    {
        Server.Dispose();
        ServiceRegistry.Delivery = null!;
        Delivery.Dispose();
        SigningKey.Dispose();
        foreach (var b in Bundle.GetAllLoadedBundles()) b.Unload(true);
        Bundle.AssetDecoder = null;
        AppInfo.SetPersistentDataPath(null);
        AppInfo.SetStreamingAssetsPath(null);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected static LevelSO Vehicle(string bundle, string folder) =>
        new() { isAssetBundle = true, gamePath = folder, isPlayAssetDelivery = true, mainAsset = new LevelAssetSO { assetBundleName = bundle } };

    /// <summary>The second vehicle's descriptor (vehicle index 1).</summary>
    protected LevelSO Second => Hub.levels[1];
    protected LevelSO Third => Hub.levels[2];

    /// <summary>Writes a bundle with one counting stage and a blob into the published folder, signed with
    /// <see cref="SigningKey"/> unless <paramref name="signed"/> is false.</summary>
    protected void Publish(string bundle, string folder, string stageTemplate = CountingTask.StageTemplate, bool signed = true)
    {
        Directory.CreateDirectory(Published);
        var blob = new byte[BlobBytes];
        new Random(7).NextBytes(blob);
        var path = Path.Combine(Published, bundle);
        Assert.True(BundleBuilder.Write(path, bundle,
        [
            (AssetBundleConverter.EntryName(folder, StageName, AssetBundleConverter.TemplateExtension), Encoding.UTF8.GetBytes(stageTemplate)),
            (AssetBundleConverter.EntryName(folder, "Blob", ".bin"), blob),
        ]));
        if (signed) Assert.True(BundleSigning.Sign(path, SigningKey));
    }

    /// <summary>A delivery at <paramref name="address"/> storing under the test's data folder, installed for the game.</summary>
    protected BundleDelivery UseDelivery(Uri? address)
    {
        var delivery = new BundleDelivery(address, Path.Combine(AppInfo.persistentDataPath, BundleDelivery.StoreFolderName, AppInfo.version))
        {
            trust = BundleTrust.Of([SigningKey]),
        };
        ServiceRegistry.Delivery = delivery;
        return delivery;
    }

    /// <summary>Stops the server as a crash would (open connections cut).</summary>
    protected void KillServer() => Server.Dispose();

    /// <summary>Starts a fresh server on the port of the one that was stopped.</summary>
    protected void RestartServer() => Server = new BundleServer(Published, Server.Port);

    /// <summary>Every file in the delivery store, hidden partial files included.</summary>
    protected string[] StoreFiles() =>
        Directory.Exists(Delivery.storeFolder) ? Directory.GetFiles(Delivery.storeFolder).Select(f => Path.GetFileName(f)).ToArray() : [];

    /// <summary>The download events in the order the game analytics service received them.</summary>
    protected static string[] DownloadEvents() => DesignEvents().Where(e => e.StartsWith("DLC_", StringComparison.Ordinal)).ToArray();

    /// <summary>Frames until the condition holds; downloads and loads run off the main thread, so this allows plenty.</summary>
    protected bool Until(Func<bool> done, int maxFrames = 3000) => FrameUntil(done, maxFrames);
}
