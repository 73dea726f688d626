using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tandrel.DLCSystem;

namespace Velmora.Serve;

/// <summary>
/// A small static HTTP server for development and tests that plays the game's on-demand delivery: it serves the
/// packed bundles of one folder as <c>/&lt;bundle name&gt;</c> and, computed from the file it would send, their manifests
/// as <c>/&lt;bundle name&gt;.manifest.json</c>; <c>/</c> answers the game's reachability probe. It listens on
/// 127.0.0.1 only and serves plain file names only (nothing outside the folder, no hidden files). Each response closes
/// its connection. For trying the game's failure handling it can throttle bodies, hold them after a number of bytes
/// until <see cref="Resume"/>, and pass them through a filter.
/// </summary>
public sealed class BundleServer : IDisposable
{
    private const int MaxHeadBytes = 8 * 1024;
    private const int ChunkBytes = 16 * 1024;
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Socket, bool> _open = new();
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim _resume = new(false);
    private int _paused;

    /// <param name="folder">The folder whose bundles are served.</param>
    /// <param name="port">The loopback port; 0 takes a free one (see <see cref="Port"/>).</param>
    public BundleServer(string folder, int port = 0)
    {
        Folder = Path.GetFullPath(folder);
        _listener = new TcpListener(IPAddress.Loopback, port);
        // A server started again on the port of one just stopped must not wait for its old connections to time out.
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = System.Threading.Tasks.Task.Run(AcceptLoop);
    }

    public string Folder { get; }
    public int Port { get; }
    /// <summary>The address to give the game's delivery setting.</summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    /// <summary>Bytes per second of each bundle body; 0 sends as fast as the connection takes them.</summary>
    public int ThrottleBytesPerSecond { get; set; }
    /// <summary>When set, each bundle body stops after this many bytes until <see cref="Resume"/> (or the server stops).</summary>
    public long? PauseAfterBytes { get; set; }
    /// <summary>Changes the bytes of a bundle body after its manifest was computed (name, bytes) → bytes sent.</summary>
    public Func<string, byte[], byte[]>? BodyFilter { get; set; }

    /// <summary>Bundle bodies that reached <see cref="PauseAfterBytes"/> and are being held.</summary>
    public int PausedBodies => Volatile.Read(ref _paused);

    /// <summary>Requests made for a bundle's body (not its manifest).</summary>
    public int RequestsFor(string bundleName) => _requests.GetValueOrDefault(bundleName);

    /// <summary>Lets held bodies go on (and later ones pass the pause).</summary>
    public void Resume() => _resume.Set();

    /// <summary>Stops listening and cuts every open connection at once, as a server that dies would.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var socket in _open.Keys)
        {
            try
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }
    }

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _open[client] = true;
            _ = System.Threading.Tasks.Task.Run(() => Serve(client));
        }
    }

    private async System.Threading.Tasks.Task Serve(Socket client)
    {
        try
        {
            using var stream = new NetworkStream(client, ownsSocket: false);
            var head = await ReadHead(stream).ConfigureAwait(false);
            if (head is null) return;
            var (method, target) = head.Value;
            if (method != "GET" && method != "HEAD")
            {
                await Respond(stream, 405, "Method Not Allowed", "text/plain", "only GET and HEAD\n"u8.ToArray(), true).ConfigureAwait(false);
                return;
            }
            var withBody = method == "GET";
            if (target == "/")
            {
                await Respond(stream, 200, "OK", "text/plain", "Velmora bundles\n"u8.ToArray(), withBody).ConfigureAwait(false);
                return;
            }
            var name = NameOf(target);
            var isManifest = name is not null && name.EndsWith(BundleManifest.Suffix, StringComparison.Ordinal);
            var bundleName = isManifest ? name![..^BundleManifest.Suffix.Length] : name;
            var file = bundleName is null || bundleName.Length == 0 ? null : Path.Combine(Folder, bundleName);
            if (file is null || !File.Exists(file))
            {
                await Respond(stream, 404, "Not Found", "text/plain", "no such bundle\n"u8.ToArray(), withBody).ConfigureAwait(false);
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file, _stop.Token).ConfigureAwait(false);
            if (isManifest)
            {
                var json = Encoding.UTF8.GetBytes(BundleManifest.Of(bundleName!, bytes).ToJson());
                await Respond(stream, 200, "OK", "application/json", json, withBody).ConfigureAwait(false);
                return;
            }
            if (withBody) _requests.AddOrUpdate(bundleName!, 1, (_, n) => n + 1);
            var body = BodyFilter is { } filter ? filter(bundleName!, bytes) : bytes;
            await Respond(stream, 200, "OK", "application/octet-stream", body, withBody).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server is stopping; nothing to answer.
        }
        finally
        {
            _open.TryRemove(client, out _);
            try { client.Shutdown(SocketShutdown.Both); } catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            client.Dispose();
        }
    }

    /// <summary>The plain file name a request target asks for, or null for anything else (folders, hidden files, escapes).</summary>
    public static string? NameOf(string target)
    {
        if (!target.StartsWith('/') || target.Contains('?') || target.Contains('#')) return null;
        string name;
        try { name = Uri.UnescapeDataString(target[1..]); }
        catch (UriFormatException) { return null; }
        if (name.Length == 0 || name.StartsWith('.') || name.Contains('/') || name.Contains('\\')
            || name != Path.GetFileName(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        return name;
    }

    private async System.Threading.Tasks.Task<(string method, string target)?> ReadHead(NetworkStream stream)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(HeadTimeout);
        var buffer = new byte[MaxHeadBytes];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(total), limit.Token).ConfigureAwait(false);
            if (n == 0) return null;
            total += n;
            var end = buffer.AsSpan(0, total).IndexOf("\r\n\r\n"u8);
            if (end < 0) continue;
            var line = Encoding.ASCII.GetString(buffer, 0, buffer.AsSpan(0, end).IndexOf("\r\n"u8) is var eol and >= 0 ? eol : end);
            var parts = line.Split(' ');
            if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            {
                await Respond(stream, 400, "Bad Request", "text/plain", "bad request\n"u8.ToArray(), true).ConfigureAwait(false);
                return null;
            }
            return (parts[0], parts[1]);
        }
        await Respond(stream, 431, "Request Header Fields Too Large", "text/plain", "too long\n"u8.ToArray(), true).ConfigureAwait(false);
        return null;
    }

    private async System.Threading.Tasks.Task Respond(NetworkStream stream, int status, string reason, string type, byte[] body, bool withBody)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
        if (!withBody) return;
        var isBundle = type == "application/octet-stream";
        long sent = 0;
        var paused = false;
        while (sent < body.Length)
        {
            // Throttled bodies go in tenths of a second's worth, so even a small bundle arrives in visible steps.
            var step = isBundle && ThrottleBytesPerSecond > 0 ? Math.Clamp(ThrottleBytesPerSecond / 10, 1, ChunkBytes) : ChunkBytes;
            var chunk = (int)Math.Min(step, body.Length - sent);
            if (isBundle && PauseAfterBytes is { } pauseAt && !paused && !_resume.IsSet)
            {
                if (sent >= pauseAt)
                {
                    paused = true;
                    await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
                    Interlocked.Increment(ref _paused);
                    try { await System.Threading.Tasks.Task.Run(() => _resume.Wait(_stop.Token), _stop.Token).ConfigureAwait(false); }
                    finally { Interlocked.Decrement(ref _paused); }
                }
                else chunk = (int)Math.Min(chunk, pauseAt - sent);
            }
            await stream.WriteAsync(body.AsMemory((int)sent, chunk), _stop.Token).ConfigureAwait(false);
            sent += chunk;
            if (isBundle && ThrottleBytesPerSecond > 0)
                await System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(chunk / (double)ThrottleBytesPerSecond), _stop.Token).ConfigureAwait(false);
        }
    }
}
