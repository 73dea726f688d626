using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tandrel.DLCSystem;

namespace Velmora.Serve;

/// <summary>
/// A small static HTTP server for development and tests that plays the game's on-demand delivery: it serves the
/// packed bundles of one folder as <c>/&lt;bundle name&gt;</c> and, computed from the file it would send, their manifests
/// as <c>/&lt;bundle name&gt;.manifest.json</c>; <c>/</c> answers the game's reachability probe. It listens on
/// 127.0.0.1 only and serves plain file names only (nothing outside the folder, no hidden files); a name that is a
/// link is followed to its final target, which must lie in the folder too. Bodies are read from the file as the
/// connection takes them, so a slow reader costs one chunk, not a whole bundle; at most
/// <see cref="MaxConnections"/> connections are served at once (the next ones are answered 503 at once), and a reader
/// that takes nothing for <see cref="DefaultWriteTimeout"/> is dropped. Each response closes its connection. For
/// trying the game's failure handling it can throttle bodies, hold them after a number of bytes until
/// <see cref="Resume"/>, and pass them through a filter.
/// </summary>
public sealed class BundleServer : IDisposable
{
    private const int MaxHeadBytes = 8 * 1024;
    private const int ChunkBytes = 16 * 1024;
    /// <summary>The kernel's send buffer per connection: with the chunk in hand, what one reader can hold of the server.</summary>
    private const int SendBufferBytes = 64 * 1024;
    /// <summary>Links followed from a requested name before it is refused as a loop.</summary>
    private const int MaxLinkHops = 32;
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Connections served at once; one more is answered 503 and closed.</summary>
    public const int MaxConnections = 32;
    /// <summary>A write that the reader does not take within this time drops the connection.</summary>
    public static readonly TimeSpan DefaultWriteTimeout = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Socket, bool> _open = new();
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim _resume = new(false);
    private readonly string _realFolder;
    private int _paused;

    /// <param name="folder">The folder whose bundles are served.</param>
    /// <param name="port">The loopback port; 0 takes a free one (see <see cref="Port"/>).</param>
    public BundleServer(string folder, int port = 0)
    {
        Folder = Path.GetFullPath(folder);
        _realFolder = RealPath(Folder) ?? Folder;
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

    /// <summary>Connections served at once (<see cref="MaxConnections"/>; tests set fewer).</summary>
    public int ConnectionLimit { get; set; } = MaxConnections;
    /// <summary>How long one write may wait for the reader (<see cref="DefaultWriteTimeout"/>; tests set it short).</summary>
    public TimeSpan WriteTimeout { get; set; } = DefaultWriteTimeout;
    /// <summary>Connections accepted and not yet closed.</summary>
    public int OpenConnections => _open.Count;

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
            if (_open.Count >= ConnectionLimit)
            {
                _ = System.Threading.Tasks.Task.Run(() => Refuse(client));
                continue;
            }
            _open[client] = true;
            _ = System.Threading.Tasks.Task.Run(() => Serve(client));
        }
    }

    /// <summary>Answers a connection over the limit without reading its request, so a crowd costs nothing to turn away.</summary>
    private async System.Threading.Tasks.Task Refuse(Socket client)
    {
        try
        {
            using var stream = new NetworkStream(client, ownsSocket: false);
            await Respond(stream, 503, "Service Unavailable", "text/plain", "too many connections\n"u8.ToArray(), true).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or did not read the refusal in time.
        }
        finally
        {
            Close(client);
        }
    }

    private async System.Threading.Tasks.Task Serve(Socket client)
    {
        try
        {
            client.SendBufferSize = SendBufferBytes;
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
            var file = bundleName is null || bundleName.Length == 0 ? null : ServedFile(bundleName);
            if (file is null)
            {
                await Respond(stream, 404, "Not Found", "text/plain", "no such bundle\n"u8.ToArray(), withBody).ConfigureAwait(false);
                return;
            }
            await using var content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, useAsync: true);
            if (isManifest)
            {
                var length = content.Length;
                var sha = await SHA256.HashDataAsync(content, _stop.Token).ConfigureAwait(false);
                var json = Encoding.UTF8.GetBytes(new BundleManifest(bundleName!, length, Convert.ToHexStringLower(sha)).ToJson());
                await Respond(stream, 200, "OK", "application/json", json, withBody).ConfigureAwait(false);
                return;
            }
            if (withBody) _requests.AddOrUpdate(bundleName!, 1, (_, n) => n + 1);
            if (BodyFilter is { } filter)
            {
                // Only tests filter bodies, and a filter sees the whole body at once.
                var bytes = new byte[content.Length];
                await content.ReadExactlyAsync(bytes, _stop.Token).ConfigureAwait(false);
                await Respond(stream, 200, "OK", "application/octet-stream", filter(bundleName!, bytes), withBody).ConfigureAwait(false);
                return;
            }
            await Respond(stream, 200, "OK", "application/octet-stream", content, withBody).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server is stopping; nothing to answer.
        }
        finally
        {
            Close(client);
            _open.TryRemove(client, out _);
        }
    }

    private static void Close(Socket client)
    {
        try { client.Shutdown(SocketShutdown.Both); } catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
        client.Dispose();
    }

    /// <summary>
    /// The file to serve for a plain name: the name's final target after every link, or null when there is none or it
    /// lies outside the folder (a link out of the folder must not hand out another file, nor its size and hash).
    /// </summary>
    private string? ServedFile(string name)
    {
        var real = RealPath(Path.Combine(Folder, name));
        if (real is null || !real.StartsWith(_realFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(real) ? real : null;
    }

    /// <summary>
    /// <paramref name="path"/> with every link along it resolved, the links of its folders included; null when the
    /// links loop or cannot be read. Missing parts are kept as they are.
    /// </summary>
    private static string? RealPath(string path)
    {
        var pending = Path.GetFullPath(path);
        for (var hops = 0; hops <= MaxLinkHops; hops++)
        {
            var root = Path.GetPathRoot(pending) ?? "";
            var parts = pending[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            string? relinked = null;
            for (var i = 0; i < parts.Length && relinked is null; i++)
            {
                var next = Path.Combine(current, parts[i]);
                string? target;
                try { target = new FileInfo(next).LinkTarget; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
                if (target is null)
                {
                    current = next;
                    continue;
                }
                // The folder holding the link is already free of links, so the target's ".." can be taken as written.
                var resolved = Path.GetFullPath(target, current);
                relinked = Path.Combine([resolved, .. parts[(i + 1)..]]);
            }
            if (relinked is null) return current;
            pending = relinked;
        }
        return null;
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

    private System.Threading.Tasks.Task Respond(NetworkStream stream, int status, string reason, string type, byte[] body, bool withBody) =>
        Respond(stream, status, reason, type, new MemoryStream(body, writable: false), withBody);

    /// <summary>Sends the head and, with <paramref name="withBody"/>, the body read from <paramref name="body"/> a chunk at a time.</summary>
    private async System.Threading.Tasks.Task Respond(NetworkStream stream, int status, string reason, string type, Stream body, bool withBody)
    {
        var length = body.Length;
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        await Write(stream, Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        if (!withBody) return;
        var buffer = new byte[ChunkBytes];
        var isBundle = type == "application/octet-stream";
        long sent = 0;
        var paused = false;
        while (sent < length)
        {
            // Throttled bodies go in tenths of a second's worth, so even a small bundle arrives in visible steps.
            var step = isBundle && ThrottleBytesPerSecond > 0 ? Math.Clamp(ThrottleBytesPerSecond / 10, 1, ChunkBytes) : ChunkBytes;
            var chunk = (int)Math.Min(step, length - sent);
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
            var read = await body.ReadAsync(buffer.AsMemory(0, chunk), _stop.Token).ConfigureAwait(false);
            // A file cut short while it is sent ends the body early; the reader sees fewer bytes than announced.
            if (read == 0) return;
            await Write(stream, buffer.AsMemory(0, read)).ConfigureAwait(false);
            sent += read;
            if (isBundle && ThrottleBytesPerSecond > 0)
                await System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(read / (double)ThrottleBytesPerSecond), _stop.Token).ConfigureAwait(false);
        }
    }

    /// <summary>One write, given up after <see cref="WriteTimeout"/>: a reader that stopped reading is dropped.</summary>
    private async System.Threading.Tasks.Task Write(NetworkStream stream, ReadOnlyMemory<byte> bytes)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(WriteTimeout);
        await stream.WriteAsync(bytes, limit.Token).ConfigureAwait(false);
    }
}
