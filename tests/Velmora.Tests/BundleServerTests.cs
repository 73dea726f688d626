using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Serve;

namespace Velmora.Tests;

/// <summary>
/// The local bundle server on 127.0.0.1 as a hostile folder or a hostile crowd would meet it: links that leave the
/// served folder, a bundle read from its file as the reader takes it, the cap on connections and a reader that stops
/// reading.
/// </summary>
public sealed class BundleServerTests : IDisposable
{
    private const string Bundle = "vehicle_l02";
    /// <summary>Large next to every buffer between the file and the reader, so a body held whole would show.</summary>
    private const int LargeBytes = 8 * 1024 * 1024;
    /// <summary>Generous bounds for conditions the server reaches on its own threads; never a timing assertion.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-serve-" + Guid.NewGuid().ToString("N"));
    private readonly string _served;
    private readonly string _outside;
    private readonly BundleServer _server;
    private readonly HttpClient _http = new() { Timeout = Patience };

    public BundleServerTests()
    {
        _served = Directory.CreateDirectory(Path.Combine(_root, "served")).FullName;
        _outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.WriteAllBytes(Path.Combine(_served, Bundle), Bytes(64 * 1024, 1));
        File.WriteAllText(Path.Combine(_outside, "secret"), "not for the network");
        _server = new BundleServer(_served);
    }

    public void Dispose()
    {
        _server.Dispose();
        _http.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("a link to a file outside", HttpStatusCode.NotFound)]
    [InlineData("a relative link that climbs out", HttpStatusCode.NotFound)]
    [InlineData("a link to a link that leaves", HttpStatusCode.NotFound)]
    [InlineData("a link through a folder link that leaves", HttpStatusCode.NotFound)]
    [InlineData("a link to a bundle beside it", HttpStatusCode.OK)]
    public async System.Threading.Tasks.Task ALinkIsServedOnlyWhenItsFinalTargetLiesInTheFolder(string link, HttpStatusCode expected)
    {
        var name = "vehicle_linked";
        var at = Path.Combine(_served, name);
        switch (link)
        {
            case "a link to a file outside": File.CreateSymbolicLink(at, Path.Combine(_outside, "secret")); break;
            case "a relative link that climbs out": File.CreateSymbolicLink(at, "../outside/secret"); break;
            case "a link to a link that leaves":
                File.CreateSymbolicLink(Path.Combine(_served, "vehicle_hop"), Path.Combine(_outside, "secret"));
                File.CreateSymbolicLink(at, "vehicle_hop");
                break;
            case "a link through a folder link that leaves":
                Directory.CreateSymbolicLink(Path.Combine(_served, "vehicle_dir"), _outside);
                File.CreateSymbolicLink(at, "vehicle_dir/secret");
                break;
            default: File.CreateSymbolicLink(at, Bundle); break;
        }

        using var body = await _http.GetAsync(new Uri(_server.BaseAddress, name));
        using var manifest = await _http.GetAsync(new Uri(_server.BaseAddress, name + ".manifest.json"));
        Assert.Equal((expected, expected), (body.StatusCode, manifest.StatusCode));
        var text = await body.Content.ReadAsStringAsync() + await manifest.Content.ReadAsStringAsync();
        Assert.DoesNotContain("not for the network", text);
        Assert.DoesNotContain("\"size\":19", text);
        if (expected == HttpStatusCode.OK)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_served, Bundle)), await _http.GetByteArrayAsync(new Uri(_server.BaseAddress, name)));
    }

    [Fact]
    public void ALargeBundleIsReadFromItsFileAsASlowReaderTakesIt()
    {
        var file = Path.Combine(_served, "vehicle_big");
        File.WriteAllBytes(file, Bytes(LargeBytes, 2));
        using var reader = Connect("vehicle_big");
        Assert.Equal((200, LargeBytes), ReadHead(reader));
        var start = ReadBody(reader, 1024 * 1024, pieceBytes: 1024);

        // The tail changes while the reader is still near the start: a server that streams sends the new tail, one
        // that read the whole file up front would send the old one.
        var tail = Bytes(1024 * 1024, 3);
        using (var write = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            write.Seek(LargeBytes - tail.Length, SeekOrigin.Begin);
            write.Write(tail);
        }
        var rest = ReadBody(reader, LargeBytes - start.Length, pieceBytes: 4096);
        Assert.Equal(File.ReadAllBytes(file), start.Concat(rest).ToArray());
    }

    [Fact]
    public async System.Threading.Tasks.Task AConnectionOverTheCapIsTurnedAwayAndTheHeldOnesStillGetEveryByte()
    {
        _server.ConnectionLimit = 2;
        _server.PauseAfterBytes = 0;
        using var first = Connect(Bundle);
        using var second = Connect(Bundle);
        Assert.True(SpinWait.SpinUntil(() => _server.PausedBodies == 2, Patience));

        using (var third = await _http.GetAsync(new Uri(_server.BaseAddress, Bundle)))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, third.StatusCode);

        _server.Resume();
        var expected = File.ReadAllBytes(Path.Combine(_served, Bundle));
        foreach (var held in new[] { first, second })
        {
            Assert.Equal((200, expected.Length), ReadHead(held));
            Assert.Equal(expected, ReadBody(held, expected.Length, pieceBytes: 4096));
        }
        Assert.True(SpinWait.SpinUntil(() => _server.OpenConnections == 0, Patience));
        Assert.Equal(expected, await _http.GetByteArrayAsync(new Uri(_server.BaseAddress, Bundle)));
    }

    [Fact]
    public void AReaderThatStopsReadingIsDroppedAfterTheWriteTimeout()
    {
        _server.WriteTimeout = TimeSpan.FromMilliseconds(200);
        File.WriteAllBytes(Path.Combine(_served, "vehicle_big"), Bytes(LargeBytes, 4));
        using var stalled = Connect("vehicle_big");
        Assert.True(SpinWait.SpinUntil(() => _server.OpenConnections == 1, Patience));

        Assert.True(SpinWait.SpinUntil(() => _server.OpenConnections == 0, Patience));
        var arrived = 0L;
        try
        {
            var buffer = new byte[64 * 1024];
            for (int n; (n = stalled.Receive(buffer)) > 0;) arrived += n;
        }
        catch (SocketException) { /* dropped with a reset */ }
        Assert.InRange(arrived, 0, LargeBytes - 1);
    }

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A raw connection with a small receive window that has asked for <paramref name="name"/>.</summary>
    private Socket Connect(string name)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 16 * 1024 };
        socket.Connect(IPAddress.Loopback, _server.Port);
        socket.Send(Encoding.ASCII.GetBytes($"GET /{name} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        return socket;
    }

    /// <summary>Reads the response head a byte at a time (so no body byte is taken): its status and Content-Length.</summary>
    private static (int status, long length) ReadHead(Socket socket)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            Assert.Equal(1, socket.Receive(one));
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var length = lines.First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)).Split(':')[1].Trim();
        return (int.Parse(lines[0].Split(' ')[1]), long.Parse(length));
    }

    /// <summary>Reads exactly <paramref name="count"/> body bytes in pieces of at most <paramref name="pieceBytes"/>.</summary>
    private static byte[] ReadBody(Socket socket, int count, int pieceBytes)
    {
        var body = new byte[count];
        var total = 0;
        while (total < count)
        {
            var n = socket.Receive(body, total, Math.Min(pieceBytes, count - total), SocketFlags.None);
            Assert.True(n > 0, $"the body ended after {total} of {count} bytes");
            total += n;
        }
        return body;
    }
}
