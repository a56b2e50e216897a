using System.Text;

namespace MechMorph.Engine;

/// <summary>Why a download failed, in words a log can carry.</summary>
public sealed class DownloadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Blocking download of a text document from an http, https or file address, bounded in time (10 s) and size
/// (1 MiB) whatever the address, so the caller can never hang past the bound. Every failure is a
/// <see cref="DownloadException"/>. Redirects are followed only to http and https addresses, and a file address
/// reads only a regular file. Callers that must not stall a frame run it off the main thread.
/// </summary>
public static class TextDownload
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBytes = 1 << 20;
    public const int MaxRedirects = 5;

    // Redirects are followed by hand: the handler's own following would meet schemes it cannot fetch.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = DefaultTimeout,
        AllowAutoRedirect = false,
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
            "file" => Bounded(limit, ct => Task.Run(() => ReadFile(uri, maxBytes), ct)),
            "http" or "https" => Bounded(limit, ct => ReadHttp(uri, maxBytes, ct)),
            _ => throw new DownloadException($"Unsupported address scheme '{uri.Scheme}'."),
        };
    }

    /// <summary>Runs the read under one token and one clock, so no part of it (a slow body, a stuck file) outlasts the bound.</summary>
    private static string Bounded(TimeSpan limit, Func<CancellationToken, Task<string>> read)
    {
        using var cts = new CancellationTokenSource(limit);
        Task<string> task;
        try { task = read(cts.Token); }
        catch (Exception ex) when (ex is not DownloadException) { throw Wrap(ex, limit); }
        try
        {
            if (!task.Wait(limit)) throw new DownloadException($"The download took longer than {limit.TotalSeconds:0.#} s.");
            return task.Result;
        }
        catch (AggregateException ex) when (ex.InnerException is { } inner)
        {
            throw Wrap(inner, limit);
        }
        finally
        {
            cts.Cancel();
        }
    }

    private static DownloadException Wrap(Exception ex, TimeSpan limit) => ex switch
    {
        DownloadException d => d,
        OperationCanceledException => new DownloadException($"The download took longer than {limit.TotalSeconds:0.#} s.", ex),
        HttpRequestException => new DownloadException($"The request failed: {ex.Message}", ex),
        IOException or UnauthorizedAccessException => new DownloadException($"The read failed: {ex.Message}", ex),
        _ => new DownloadException($"The download failed: {ex.GetType().Name}: {ex.Message}", ex),
    };

    private static string ReadFile(Uri uri, int maxBytes)
    {
        string path = uri.LocalPath;
        if (!File.Exists(path)) throw new DownloadException($"No file at {path}.");
        if (!LocalFile.IsRegularFile(path)) throw new DownloadException($"{path} is not a regular file.");
        byte[] bytes;
        try { bytes = LocalFile.ReadBounded(path, maxBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DownloadException($"Could not read {path}: {ex.Message}", ex);
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private static async Task<string> ReadHttp(Uri uri, int maxBytes, CancellationToken ct)
    {
        for (int redirects = 0; ; redirects++)
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (redirects >= MaxRedirects) throw new DownloadException($"More than {MaxRedirects} redirects.");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme is not ("http" or "https"))
                    throw new DownloadException($"Refused a redirect to '{next}': only http and https addresses are followed.");
                uri = next;
                continue;
            }
            if (!response.IsSuccessStatusCode)
                throw new DownloadException($"The server answered {status} {response.ReasonPhrase}.");
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new DownloadException($"The document is larger than {maxBytes} bytes.");
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw new DownloadException($"The document is larger than {maxBytes} bytes.");
                buffer.Write(chunk, 0, read);
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }
}
