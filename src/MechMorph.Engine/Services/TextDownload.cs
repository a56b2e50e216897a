using System.Text;

namespace MechMorph.Engine;

/// <summary>Why a download failed, in words a log can carry.</summary>
public sealed class DownloadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Blocking download of a text document from an http, https or file address, bounded in time and size so that the
/// frame that waits for it can never hang past the bound.
/// </summary>
public static class TextDownload
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBytes = 1 << 20;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = DefaultTimeout,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Returns the document's text or throws <see cref="DownloadException"/>.</summary>
    public static string Get(string address, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new DownloadException($"'{address}' is not an absolute address.");
        var limit = timeout ?? DefaultTimeout;
        return uri.Scheme switch
        {
            "file" => ReadFile(uri, maxBytes),
            "http" or "https" => ReadHttp(uri, limit, maxBytes),
            _ => throw new DownloadException($"Unsupported address scheme '{uri.Scheme}'."),
        };
    }

    private static string ReadFile(Uri uri, int maxBytes)
    {
        try
        {
            var info = new FileInfo(uri.LocalPath);
            if (!info.Exists) throw new DownloadException($"No file at {uri.LocalPath}.");
            if (info.Length > maxBytes) throw new DownloadException($"The document is larger than {maxBytes} bytes.");
            return File.ReadAllText(info.FullName, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DownloadException($"Could not read {uri.LocalPath}: {ex.Message}", ex);
        }
    }

    private static string ReadHttp(Uri uri, TimeSpan limit, int maxBytes)
    {
        using var cts = new CancellationTokenSource(limit);
        try
        {
            // The whole exchange, body included, runs under one token so a slow body cannot outlast the bound.
            return Task.Run(async () =>
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw new DownloadException($"The server answered {(int)response.StatusCode} {response.ReasonPhrase}.");
                if (response.Content.Headers.ContentLength > maxBytes)
                    throw new DownloadException($"The document is larger than {maxBytes} bytes.");
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var buffer = new MemoryStream();
                var chunk = new byte[16384];
                int read;
                while ((read = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + read > maxBytes) throw new DownloadException($"The document is larger than {maxBytes} bytes.");
                    buffer.Write(chunk, 0, read);
                }
                return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            }, cts.Token).GetAwaiter().GetResult();
        }
        catch (DownloadException) { throw; }
        catch (OperationCanceledException ex)
        {
            throw new DownloadException($"The download took longer than {limit.TotalSeconds:0.#} s.", ex);
        }
        catch (HttpRequestException ex)
        {
            throw new DownloadException($"The request failed: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new DownloadException($"The connection failed: {ex.Message}", ex);
        }
    }
}
