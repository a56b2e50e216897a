/*
 * Checks the engine's JSON conversion and its text download through their public calls. The JSON
 * test writes a small record, then reads back lenient, null and cut-off input. The download tests
 * use a temporary file and a loopback server, so they need no outside network. No state is shared
 * between tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using MechMorph.Engine;

namespace MechMorph.Engine.Tests.Services;

public class JsonAndDownloadTests
{
    public sealed class Record
    {
        /// <summary>
        /// These four fields are expected in declaration order, while Computed, a property without
        /// a setter, must be missing from the written text.
        /// </summary>
        public int Coins;
        public string Name = "";
        public bool Flag;
        public int[] List = Array.Empty<int>();
        public string Computed => "not saved";
    }

    [Fact]
    public void Json_WritesFieldsInOrder_EmptyStringAsNull_AndReadsLeniently()
    {
        Assert.Equal("{\"Coins\":5,\"Name\":null,\"Flag\":true,\"List\":[1,2]}",
            Json.ToJson(new Record { Coins = 5, Name = "", Flag = true, List = new[] { 1, 2 } }));
        var r = Json.FromJson<Record>("{\"Name\":\"Bo\",\"Unknown\":{\"x\":1}}")!;
        Assert.Equal("Bo", r.Name);
        Assert.Equal(0, r.Coins);
        Assert.Null(Json.FromJson<Record>("null"));
        Assert.ThrowsAny<JsonException>(() => Json.FromJson<Record>("{\"Coins\":"));
    }

    [Fact]
    public void Download_ReadsFileAddresses_AndRefusesOtherSchemesAndOversizedFiles()
    {
        string f = Path.GetTempFileName();
        try
        {
            File.WriteAllText(f, "{\"a\":1}");
            Assert.Equal("{\"a\":1}", TextDownload.Get(new Uri(f).AbsoluteUri));
            // The file holds 7 bytes, so a bound of 3 must refuse the address that was read in
            // full just above.
            Assert.Throws<DownloadException>(() => TextDownload.Get(new Uri(f).AbsoluteUri, maxBytes: 3));
            Assert.Throws<DownloadException>(() => TextDownload.Get("ftp://127.0.0.1/x"));
            Assert.Throws<DownloadException>(() => TextDownload.Get("not an address"));
        }
        finally { File.Delete(f); }
    }

    [Fact]
    public void Download_GivesUpOnASlowServerAtTheBound()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free port, which is known only after Start.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Answers the headers, then trickles the body forever.
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var s = client.GetStream();
            var buf = new byte[4096];
            _ = await s.ReadAtLeastAsync(buf, 1, throwOnEndOfStream: false);
            // Promises 100000 bytes but sends one, then a space every 100 ms for about 5 seconds,
            // so a limit that restarted with each byte would not end the call in time.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n{"));
            try { for (int i = 0; i < 50; i++) { await Task.Delay(100); await s.WriteAsync(Encoding.ASCII.GetBytes(" ")); } }
            catch (IOException) { }
        });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var ex = Assert.Throws<DownloadException>(() => TextDownload.Get($"http://127.0.0.1:{port}/ads", TimeSpan.FromSeconds(1)));
        // The lower end shows that the call waited for its bound; the upper end lies well before
        // the trickle stops by itself.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 3.0);
        Assert.Contains("longer than", ex.Message);
    }
}
