using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;

namespace Tandrel.DLCSystem;

/// <summary>How a delivery request ended.</summary>
public enum DeliveryError
{
    None = 0,
    /// <summary>No delivery address is configured: the bundle cannot be downloaded at all.</summary>
    NotConfigured,
    /// <summary>The server does not have the bundle (or its manifest) at the address: it answered 404 or 410, or it
    /// redirected elsewhere (redirects are not followed, so asking again gets the same answer).</summary>
    NotFound,
    /// <summary>The bytes did not match the manifest, or the manifest was unusable. Trying again gets the same bytes.</summary>
    Refused,
    /// <summary>Nothing arrived for <see cref="BundleDelivery.StallLimit"/>, or the body came slower than
    /// <see cref="BundleDelivery.MinimumBytesPerSecond"/> over a <see cref="BundleDelivery.RateWindow"/>.</summary>
    TimedOut,
    /// <summary>The connection failed or the server answered with an error.</summary>
    Network,
    /// <summary>The request was cancelled by its owner.</summary>
    Cancelled,
}

/// <summary>
/// One bundle being fetched by <see cref="BundleDelivery"/>. Its fields are written by the download's worker and read
/// once per frame by the main thread; <see cref="isDone"/> turns true last.
/// </summary>
public sealed class DeliveryRequest
{
    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _length;
    private volatile bool _done;

    internal DeliveryRequest(string bundleName) { this.bundleName = bundleName; }

    public string bundleName { get; }
    public bool isDone => _done;
    /// <summary>How it ended; meaningful once <see cref="isDone"/>.</summary>
    public DeliveryError error { get; private set; }
    /// <summary>Why it failed, for the log.</summary>
    public string errorText { get; private set; } = "";
    /// <summary>The verified file in the delivery store; set only when it succeeded.</summary>
    public string? path { get; private set; }

    /// <summary>Bytes of the body received so far, and the body's length (from the response, else the manifest).</summary>
    public long receivedBytes => Interlocked.Read(ref _received);
    public long lengthBytes => Interlocked.Read(ref _length);

    /// <summary>0 to 1: how much of the bundle has arrived.</summary>
    public float progress
    {
        get
        {
            if (_done && error == DeliveryError.None) return 1f;
            var length = lengthBytes;
            return length <= 0 ? 0f : Math.Clamp(receivedBytes / (float)length, 0f, 1f);
        }
    }

    /// <summary>Asks the download to stop; it ends soon after as <see cref="DeliveryError.Cancelled"/>.</summary>
    public void Cancel()
    {
        if (_done) return;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal CancellationToken CancelToken => _cancel.Token;
    internal void SetLength(long length) => Interlocked.Exchange(ref _length, length);
    internal void AddReceived(long bytes) => Interlocked.Add(ref _received, bytes);

    internal void Finish(DeliveryError result, string text, string? verifiedPath)
    {
        error = result;
        errorText = text;
        path = verifiedPath;
        _done = true;
    }
}

/// <summary>
/// The game's on-demand delivery of vehicle bundles over HTTP(S): <c>&lt;address&gt;/&lt;bundle name&gt;</c> and its
/// <see cref="BundleManifest"/>. A download is written to a hidden temporary file in the delivery store, checked
/// against the manifest's length and SHA-256, and only then moved into place under the bundle's name, so the loader
/// never sees a partial or unchecked file. Requests run off the main thread; their owner polls them each frame.
/// The address comes from the service settings, the data folder's profile or the command line (the last wins);
/// plain HTTP is accepted only for this machine's own loopback address.
/// </summary>
public sealed class BundleDelivery : IDisposable
{
    /// <summary>The folder of the persistent data that holds delivered bundles, one subfolder per application version.</summary>
    public const string StoreFolderName = "Delivery";
    /// <summary>Seconds without a single byte arriving after which a request gives up as timed out.</summary>
    public const float DefaultStallSeconds = 15f;
    /// <summary>
    /// The slowest body a request accepts, averaged over <see cref="DefaultRateWindowSeconds"/>: a server that drips a
    /// byte every few seconds restarts the stall timer each time, and would hold the loading screen for hours. A
    /// kilobyte a second is far below any connection that can deliver a vehicle in a bearable time.
    /// </summary>
    public const int DefaultMinimumBytesPerSecond = 1024;
    /// <summary>Seconds over which the body's rate is measured against <see cref="DefaultMinimumBytesPerSecond"/>; long
    /// enough that a connection which pauses now and then is not cut.</summary>
    public const float DefaultRateWindowSeconds = 30f;
    /// <summary>Seconds the reachability probe waits for the address to answer.</summary>
    public const float ProbeSeconds = 3f;
    private const string PartialPrefix = ".";
    private const string PartialSuffix = ".part";
    private const int ChunkBytes = 64 * 1024;

    private readonly HttpClient _http;
    // The partial files that requests of this process are writing, by full path, across every delivery of the
    // process: a delivery made later (the configuration read again) must not take them for leftovers.
    private static readonly ConcurrentDictionary<string, byte> Writing = new(StringComparer.Ordinal);
    private int _unexpectedProbeLogged;

    /// <summary>The delivery address given on the command line; it overrides the settings and the profile.</summary>
    public static string? CommandLineAddress { get; set; }

    /// <param name="baseAddress">Where bundles are published; null for a game without a delivery.</param>
    /// <param name="storeFolder">Where verified bundles are kept.</param>
    public BundleDelivery(Uri? baseAddress, string storeFolder, HttpMessageHandler? handler = null)
    {
        this.baseAddress = baseAddress;
        this.storeFolder = storeFolder;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(DefaultStallSeconds),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
        })
        {
            // Time limits are the request's own (no progress for StallLimit), so a slow but moving download lives on.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The delivery address (ending in '/'), or null when none is configured.</summary>
    public Uri? baseAddress { get; }
    public bool isConfigured => baseAddress is not null;
    public string storeFolder { get; }
    /// <summary>
    /// The keys a delivered bundle must be signed with before it is loaded (<see cref="BundleKeys"/>, read from the
    /// shipped configuration on first use). The length and hash checks only show that the bytes are the ones the
    /// server meant to send; the signature shows that this game's build made them.
    /// </summary>
    public BundleTrust trust
    {
        get => _trust ??= BundleKeys.Load();
        set => _trust = value;
    }
    private BundleTrust? _trust;

    /// <summary>A request that receives nothing for this long ends as <see cref="DeliveryError.TimedOut"/>.</summary>
    public TimeSpan StallLimit { get; set; } = TimeSpan.FromSeconds(DefaultStallSeconds);
    /// <summary>A body that averages fewer bytes a second than this over a <see cref="RateWindow"/> ends as
    /// <see cref="DeliveryError.TimedOut"/>.</summary>
    public long MinimumBytesPerSecond { get; set; } = DefaultMinimumBytesPerSecond;
    public TimeSpan RateWindow { get; set; } = TimeSpan.FromSeconds(DefaultRateWindowSeconds);

    /// <summary>
    /// The delivery as configured: the address of the command line, else the profile's, else the settings'. Partial
    /// files that an earlier run left in the store (killed mid-download) are removed here.
    /// </summary>
    public static BundleDelivery FromConfiguration()
    {
        var delivery = Configured();
        delivery.RemoveLeftovers();
        return delivery;
    }

    private static BundleDelivery Configured()
    {
        var store = Path.Combine(AppInfo.persistentDataPath, StoreFolderName, AppInfo.version);
        string? text = CommandLineAddress;
        var source = "the command line";
        if (string.IsNullOrWhiteSpace(text))
        {
            text = global::Velmora.Services.ServiceRegistry.Profile.deliveryBaseUrl;
            source = "profile.json";
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            text = global::Velmora.Services.ServiceRegistry.Settings.deliveryBaseUrl;
            source = "the service settings";
        }
        if (string.IsNullOrWhiteSpace(text)) return new BundleDelivery(null, store);
        if (!TryParseAddress(text, out var address, out var problem))
        {
            Log.Error($"Delivery: the address {Redacted(text)} from {source} is refused ({problem}); bundles cannot be downloaded.");
            return new BundleDelivery(null, store);
        }
        return new BundleDelivery(address, store);
    }

    /// <summary>
    /// An absolute http(s) address without user, query or fragment; plain http only for a loopback host, since anyone
    /// on the way could change both the bundle and its manifest.
    /// </summary>
    public static bool TryParseAddress(string text, out Uri address, out string problem)
    {
        address = null!;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) { problem = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) { problem = "only http and https addresses are used"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback) { problem = "plain http is only accepted for this machine (127.0.0.1); use https"; return false; }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0) { problem = "the address may not carry a user, a query or a fragment"; return false; }
        address = uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
        problem = "";
        return true;
    }

    /// <summary>
    /// <paramref name="text"/> for a log line or a message: a user and password written into the address (before an
    /// '@' in its host part) are replaced by "***", whether or not the address is otherwise valid.
    /// </summary>
    public static string Redacted(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        var start = scheme < 0 ? 0 : scheme + 3;
        var end = text.IndexOfAny(['/', '?', '#', '\\'], start);
        if (end < 0) end = text.Length;
        if (end == start) return text;
        var at = text.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? text : string.Concat(text.AsSpan(0, start), "***", text.AsSpan(at));
    }

    /// <summary>Where a delivered bundle is kept once verified.</summary>
    public string StorePath(string bundleName) => Path.Combine(storeFolder, bundleName);

    /// <summary>The bundle was delivered (and verified) earlier: its file is in the store.</summary>
    public bool IsOnDevice(string bundleName) => File.Exists(StorePath(bundleName));

    /// <summary>Removes a stored bundle that turned out unusable, so that the next request fetches it again.</summary>
    public void Forget(string bundleName)
    {
        try { File.Delete(StorePath(bundleName)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Delivery: the stored {bundleName} could not be removed ({ex.Message}).");
        }
    }

    /// <summary>Starts fetching <paramref name="bundleName"/> (a plain file name); poll the request each frame.</summary>
    public DeliveryRequest Request(string bundleName)
    {
        var request = new DeliveryRequest(bundleName);
        if (baseAddress is null)
        {
            request.Finish(DeliveryError.NotConfigured, "no delivery address is configured", null);
            return request;
        }
        _ = System.Threading.Tasks.Task.Run(() => Fetch(request));
        return request;
    }

    /// <summary>Whether the delivery address answers at all (any HTTP answer counts); false without an address.</summary>
    public async System.Threading.Tasks.Task<bool> ProbeAsync()
    {
        if (baseAddress is null) return false;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(ProbeSeconds));
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Head, baseAddress);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            return false;
        }
        catch (Exception ex)
        {
            // Sockets can fail in ways the HTTP stack does not wrap (a SocketException of its own); the answer is no
            // either way, and it is said once, not at every check.
            if (Interlocked.Exchange(ref _unexpectedProbeLogged, 1) == 0)
                Log.Warning($"Delivery: the reachability probe failed unexpectedly ({ex.GetType().Name}: {ex.Message}); counted as not answering.");
            return false;
        }
    }

    public void Dispose() => _http.Dispose();

    // ------------------------------------------------------------------ the worker

    /// <summary>The partial file of a running fetch, removed before the request reports its end.</summary>
    private sealed class Partial
    {
        public string? path;
        /// <summary>The full path registered as being written by this process, until the request ends.</summary>
        public string? written;
    }

    private async System.Threading.Tasks.Task Fetch(DeliveryRequest request)
    {
        var partial = new Partial();
        (DeliveryError error, string text, string? path) result;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(request.CancelToken);
        try
        {
            result = await FetchInto(request, stall, partial).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            result = request.CancelToken.IsCancellationRequested
                ? (DeliveryError.Cancelled, "cancelled", null)
                : (DeliveryError.TimedOut, $"nothing arrived for {StallLimit.TotalSeconds:0.#} s", null);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            result = (DeliveryError.Network, ex.GetType().Name + ": " + ex.Message, null);
        }
        catch (Exception ex)
        {
            result = (DeliveryError.Network, "unexpected " + ex.GetType().Name + ": " + ex.Message, null);
        }
        // Nothing partial is left by the time the owner sees the request end.
        if (partial.path is not null) DeletePartial(partial.path);
        if (partial.written is not null) Writing.TryRemove(partial.written, out _);
        request.Finish(result.error, result.text, result.path);
    }

    private async System.Threading.Tasks.Task<(DeliveryError, string, string?)> FetchInto(DeliveryRequest request, CancellationTokenSource stall, Partial partial)
    {
        var name = request.bundleName;
        stall.CancelAfter(StallLimit);
        var manifestBytes = await GetSmall(new Uri(baseAddress!, Uri.EscapeDataString(name + BundleManifest.Suffix)), stall.Token).ConfigureAwait(false);
        if (manifestBytes.error != DeliveryError.None) return (manifestBytes.error, "manifest: " + manifestBytes.text, null);
        if (!BundleManifest.TryParse(manifestBytes.bytes, name, out var manifest, out var problem)) return (DeliveryError.Refused, problem, null);

        stall.CancelAfter(StallLimit);
        using var response = await _http.GetAsync(new Uri(baseAddress!, Uri.EscapeDataString(name)), HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return (StatusError(response.StatusCode), $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null);
        var length = response.Content.Headers.ContentLength;
        if (length is { } announced && announced != manifest.size)
            return (DeliveryError.Refused, $"the server sends {announced} bytes, the manifest says {manifest.size} (truncated or tampered)", null);
        request.SetLength(length ?? manifest.size);

        Directory.CreateDirectory(storeFolder);
        var temporary = Path.Combine(storeFolder, PartialPrefix + name + "." + Guid.NewGuid().ToString("N") + PartialSuffix);
        Writing[partial.written = Path.GetFullPath(temporary)] = 0;
        partial.path = temporary;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long received = 0;
        await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkBytes, useAsync: true))
        await using (var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
        {
            var buffer = new byte[ChunkBytes];
            var windowStart = Stopwatch.GetTimestamp();
            long windowBytes = 0;
            while (true)
            {
                stall.CancelAfter(StallLimit);
                var n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (n == 0) break;
                received += n;
                if (received > manifest.size)
                    return (DeliveryError.Refused, $"the body is longer than the manifest's {manifest.size} bytes (tampered)", null);
                // Every byte restarts the stall timer, so a body that trickles in is measured against the rate too.
                var elapsed = Stopwatch.GetElapsedTime(windowStart);
                if (elapsed >= RateWindow)
                {
                    if (received - windowBytes < MinimumBytesPerSecond * elapsed.TotalSeconds)
                        return (DeliveryError.TimedOut, $"{received - windowBytes} bytes arrived in {elapsed.TotalSeconds:0.#} s, slower than {MinimumBytesPerSecond} bytes/s", null);
                    windowStart = Stopwatch.GetTimestamp();
                    windowBytes = received;
                }
                hash.AppendData(buffer, 0, n);
                await file.WriteAsync(buffer.AsMemory(0, n), stall.Token).ConfigureAwait(false);
                request.AddReceived(n);
            }
            await file.FlushAsync(stall.Token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }
        if (received != manifest.size)
            return (DeliveryError.Refused, $"{received} of the manifest's {manifest.size} bytes arrived (truncated)", null);
        if (Convert.ToHexStringLower(hash.GetHashAndReset()) != manifest.sha256)
            return (DeliveryError.Refused, "the body does not match the manifest's SHA-256 (tampered)", null);
        var target = StorePath(name);
        File.Move(temporary, target, overwrite: true);
        partial.path = null;
        return (DeliveryError.None, "", target);
    }

    private async System.Threading.Tasks.Task<(DeliveryError error, string text, byte[] bytes)> GetSmall(Uri address, CancellationToken token)
    {
        using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return (StatusError(response.StatusCode), $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", []);
        if (response.Content.Headers.ContentLength > BundleManifest.MaxManifestBytes)
            return (DeliveryError.Refused, "the manifest is too long", []);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[BundleManifest.MaxManifestBytes + 1];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await body.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return total > BundleManifest.MaxManifestBytes
            ? (DeliveryError.Refused, "the manifest is too long", [])
            : (DeliveryError.None, "", buffer[..total]);
    }

    // A redirect is an answer, not a failed connection: it is not followed (the bundle must come from the configured
    // address), and asking again would only be sent elsewhere again.
    private static DeliveryError StatusError(HttpStatusCode code) =>
        code is HttpStatusCode.NotFound or HttpStatusCode.Gone || (int)code is >= 300 and < 400 ? DeliveryError.NotFound : DeliveryError.Network;

    private static void DeletePartial(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Delivery: a partial download could not be removed ({ex.Message}).");
        }
    }

    /// <summary>
    /// Removes partial files that a stopped game left in the store (they are never loaded either way), but not those
    /// that a request of this process is writing.
    /// </summary>
    public void RemoveLeftovers()
    {
        if (!Directory.Exists(storeFolder)) return;
        try
        {
            var removed = 0;
            foreach (var file in Directory.GetFiles(storeFolder, PartialPrefix + "*" + PartialSuffix))
            {
                if (Writing.ContainsKey(Path.GetFullPath(file))) continue;
                DeletePartial(file);
                removed++;
            }
            if (removed > 0) Log.Info($"Delivery: {removed} partial downloads left by an earlier run were removed.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Delivery: the store could not be tidied ({ex.Message}).");
        }
    }
}
