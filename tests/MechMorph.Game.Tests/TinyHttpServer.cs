using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MechMorph.Game.Tests;

/// <summary>A one-route HTTP server on 127.0.0.1 for the remote settings tests: a body, a slow body, or an oversized one.</summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Stream, CancellationToken, Task> _respond;

    private TinyHttpServer(Func<Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ads-config.json";

    public static TinyHttpServer Serving(string body, TimeSpan delay = default) => new(async (s, ct) =>
    {
        if (delay > TimeSpan.Zero) await Task.Delay(delay, ct);
        await Write(s, Encoding.UTF8.GetBytes(body), ct);
    });

    /// <summary>Streams a body of <paramref name="bytes"/> spaces without announcing its length.</summary>
    public static TinyHttpServer ServingUnannounced(int bytes) => new(async (s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n"), ct);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        for (int sent = 0; sent < bytes; sent += chunk.Length) await s.WriteAsync(chunk, ct);
    });

    /// <summary>Answers with a bare status line (and a Location header for a redirect), no body.</summary>
    public static TinyHttpServer Answering(string status, string? location = null) => new(async (s, ct) =>
    {
        string head = $"HTTP/1.1 {status}\r\n" + (location is null ? "" : $"Location: {location}\r\n") + "Content-Length: 0\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
    });

    /// <summary>Takes the request and never answers, until the server is disposed.</summary>
    public static TinyHttpServer Silent() => new(async (_, ct) => await Task.Delay(Timeout.Infinite, ct));

    /// <summary>An address where nothing listens, so the connection is refused.</summary>
    public static string RefusedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/ads-config.json";
    }

    private static async Task Write(Stream s, byte[] body, CancellationToken ct)
    {
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(body, ct);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        await ReadHeaders(stream, _stop.Token);
                        await _respond(stream, _stop.Token);
                    }
                    catch (Exception) { /* the client gave up: that is the point of the slow rows */ }
                }
            });
        }
    }

    private static async Task ReadHeaders(Stream s, CancellationToken ct)
    {
        var buf = new byte[1];
        var tail = new Queue<byte>();
        while (await s.ReadAsync(buf, ct) == 1)
        {
            tail.Enqueue(buf[0]);
            if (tail.Count > 4) tail.Dequeue();
            if (tail.SequenceEqual("\r\n\r\n"u8.ToArray())) return;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
