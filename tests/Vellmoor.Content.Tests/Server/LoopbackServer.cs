/*
 * Runs a ContentServer on a loopback port over a temporary folder and lets tests talk to it
 * through HttpClient or in raw bytes. Start has to come first: it fills in Base, which ClientFrom
 * turns into a base address, and opens the port that Raw connects to. The clients handed out are
 * kept in a list, and Dispose closes them before it stops the server and removes the folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vellmoor.Content.Tests.Server;

/// <summary>A content server on loopback over a <see cref="ServedFolderFixture"/>, with clients that can speak from other loopback addresses.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly ContentServer _server = new();
    private readonly List<HttpClient> _clients = [];

    public ServedFolderFixture Fixture { get; } = new();
    public string Base { get; private set; } = "";
    public int Port => _server.Port;
    public ContentServer Server => _server;

    /// <summary>
    /// The options passed to adjust already point at the fixture's folder, so a test changes just
    /// the limits it is about; null keeps the defaults.
    /// </summary>
    public LoopbackServer Start(Func<ContentServerOptions, ContentServerOptions>? adjust = null)
    {
        var options = new ContentServerOptions { Folder = Fixture.Root };
        Base = _server.Start(adjust?.Invoke(options) ?? options);
        return this;
    }

    /// <summary>A client whose connections come from <paramref name="local"/> (any of 127.0.0.0/8 works on Linux).</summary>
    public HttpClient ClientFrom(string local = "127.0.0.1")
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                // Port 0 lets the system pick a free source port. Binding before connecting fixes
                // the address the server sees.
                socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        var client = new HttpClient(handler) { BaseAddress = new Uri(Base) };
        _clients.Add(client);
        return client;
    }

    /// <summary>Sends bytes as they are and reads the answer until the server closes or the head and its announced body have come.</summary>
    public async Task<(int Status, string Text)> Raw(byte[] request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(request);
        var text = await ReadAnswer(stream);
        // The second word of the status line is the code: "HTTP/1.1 413 ..." gives 413.
        return (int.Parse(text.Split(' ', 3)[1]), text);
    }

    public static async Task<string> ReadAnswer(Stream stream)
    {
        var answer = new MemoryStream();
        var buffer = new byte[8192];
        // One limit of 30 seconds covers the whole answer, so a silent server ends the test with a
        // cancellation.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0) break;
            answer.Write(buffer, 0, read);
            var text = Encoding.UTF8.GetString(answer.ToArray());
            var head = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (head < 0) continue;
            var length = text[..head].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            // The index head equals a byte offset as long as the head is ASCII. With the blank
            // line at 100 and a Content-Length of 2, reading stops at 106 bytes; without that
            // header it goes on until the server closes.
            if (length is not null && answer.Length >= head + 4 + int.Parse(length.Split(':')[1])) break;
        }
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        _server.Dispose();
        Fixture.Dispose();
    }
}
