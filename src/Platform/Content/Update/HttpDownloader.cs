using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Platform.Content;

/// <summary>
/// Fetches files from the content server: small ones into memory, bundles into a partial file that later
/// attempts continue with a range request. A download is handed over only once its size and SHA-256 are
/// right; a wrong one is deleted. Synchronous: it runs on worker threads.
/// </summary>
public sealed class HttpDownloader : IDisposable
{
    const int Attempts = 3;
    readonly HttpClient _client;

    /// <summary>A downloader whose requests give up after <paramref name="timeout"/>.</summary>
    public HttpDownloader(TimeSpan timeout)
    {
        _client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, UseProxy = false })
        {
            Timeout = timeout,
        };
    }

    /// <summary>The body of <paramref name="url"/>; throws <see cref="IOException"/> for a failure or a body over <paramref name="maxBytes"/>.</summary>
    public byte[] Fetch(Uri url, int maxBytes, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = Send(request, cancel);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new IOException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > maxBytes)
            throw new IOException($"{url} is larger than {maxBytes} bytes");
        using var body = response.Content.ReadAsStream(cancel);
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = Read(body, buffer, url, cancel)) > 0)
        {
            if (memory.Length + n > maxBytes)
                throw new IOException($"{url} is larger than {maxBytes} bytes");
            memory.Write(buffer, 0, n);
        }
        if (response.Content.Headers.ContentLength is { } length && memory.Length != length)
            throw new IOException($"{url} ended after {memory.Length} of its {length} bytes");
        return memory.ToArray();
    }

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="partPath"/>, continuing what an earlier attempt left
    /// there, until it has <paramref name="size"/> bytes whose SHA-256 is <paramref name="sha256"/>. Up to three
    /// attempts; <paramref name="progress"/> hears the bytes held so far. Throws <see cref="IOException"/> when it
    /// cannot; a part with the wrong hash is deleted, a cut-short part is kept for the next try.
    /// </summary>
    public void Download(Uri url, string partPath, long size, string sha256, Action<long>? progress, CancellationToken cancel)
    {
        IOException? last = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            try
            {
                DownloadOnce(url, partPath, size, progress, cancel);
                last = null;
                break;
            }
            catch (IOException e)
            {
                last = e;
            }
        }
        if (last is not null)
            throw last;
        string actual;
        using (var file = File.OpenRead(partPath))
            actual = Convert.ToHexStringLower(SHA256.HashData(file));
        if (!string.Equals(actual, sha256, StringComparison.OrdinalIgnoreCase))
        {
            File.Delete(partPath);
            throw new IOException($"{url} has SHA-256 {actual}, not the catalog's {sha256.ToLowerInvariant()}; the download was discarded");
        }
    }

    /// <summary>Closes the HTTP client.</summary>
    public void Dispose() => _client.Dispose();

    void DownloadOnce(Uri url, string partPath, long size, Action<long>? progress, CancellationToken cancel)
    {
        long have = File.Exists(partPath) ? new FileInfo(partPath).Length : 0;
        if (have > size)
        {
            File.Delete(partPath);
            have = 0;
        }
        if (have == size)
            return;
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0)
            request.Headers.Range = new RangeHeaderValue(have, null);
        using var response = Send(request, cancel);
        bool resumed = response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == have;
        if (!resumed && response.StatusCode != HttpStatusCode.OK)
            throw new IOException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (!resumed)
            have = 0;
        using var body = response.Content.ReadAsStream(cancel);
        using var file = new FileStream(partPath, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None);
        var buffer = new byte[81920];
        int n;
        while ((n = Read(body, buffer, url, cancel)) > 0)
        {
            if (have + n > size)
                throw new IOException($"{url} is longer than the catalog's {size} bytes");
            file.Write(buffer, 0, n);
            have += n;
            progress?.Invoke(have);
        }
        file.Flush(flushToDisk: true);
        if (have != size)
            throw new IOException($"{url} ended after {have} of its {size} bytes");
    }

    HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancel)
    {
        try
        {
            return _client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        }
        catch (HttpRequestException e)
        {
            throw new IOException($"{request.RequestUri} could not be fetched: {e.Message}", e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new IOException($"{request.RequestUri} did not answer within {_client.Timeout.TotalSeconds:0.###} s", e);
        }
    }

    int Read(Stream body, byte[] buffer, Uri url, CancellationToken cancel)
    {
        try
        {
            cancel.ThrowIfCancellationRequested();
            return body.Read(buffer, 0, buffer.Length);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new IOException($"{url} broke off: {e.Message}", e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new IOException($"{url} stalled for {_client.Timeout.TotalSeconds:0.###} s", e);
        }
    }
}
