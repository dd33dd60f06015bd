// HTTP GET for the game: one shared connection pool, a time-out and a size cap, and results instead of exceptions.
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace DeadCircle.Engine.Net;

public sealed class HttpGet : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    static readonly Lazy<HttpGet> SharedClient = new(() => new HttpGet(DefaultTimeout, DefaultMaxResponseBytes));

    readonly HttpClient http;

    /// <summary>The one client the game uses; HttpClient is meant to be shared, not made per request.</summary>
    public static HttpGet Shared => SharedClient.Value;

    public HttpGet(TimeSpan timeout, long maxResponseBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxResponseBytes, 1);
        Timeout = timeout;
        MaxResponseBytes = maxResponseBytes;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            // Picks up DNS changes on a long session instead of pinning one address forever.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        http = new HttpClient(handler, disposeHandler: true)
        {
            // Our own token carries the time-out so it also covers reading the body.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("DeadCircle", "1.0"));
    }

    public TimeSpan Timeout { get; }

    /// <summary>Answers longer than this (after decompression) fail rather than fill memory.</summary>
    public long MaxResponseBytes { get; }

    /// <summary>Starts a GET and returns at once; poll <see cref="PendingWebRequest.IsDone"/>.</summary>
    public PendingWebRequest Get(string url) => new(url, GetAsync(url));

    /// <summary>Never throws (short of cancellation by the caller); every failure is a result.</summary>
    public async Task<WebResult> GetAsync(string url, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebResult.Failure("not an http or https address");

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return WebResult.Failure($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status);

            var content = response.Content;
            if (content.Headers.ContentLength is long declared && declared > MaxResponseBytes)
                return TooLarge(status);

            var body = new MemoryStream();
            await using (var stream = await content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false))
            {
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > MaxResponseBytes)
                        return TooLarge(status);
                    body.Write(chunk, 0, read);
                }
            }
            return WebResult.Success(Decode(body, content.Headers.ContentType?.CharSet), status);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return WebResult.Failure($"no answer within {Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return WebResult.Failure(Describe(e));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
        {
            return WebResult.Failure(e.Message);
        }
    }

    WebResult TooLarge(int status) =>
        WebResult.Failure($"answer larger than {MaxResponseBytes} bytes", status);

    static string Decode(MemoryStream body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset name: UTF-8 is the best guess for anything a web service sends today.
            }
        }
        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        var bom = encoding.Preamble;
        if (!bom.IsEmpty && bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        return encoding.GetString(bytes);
    }

    static string Describe(HttpRequestException e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "connection refused",
                    SocketError.HostNotFound or SocketError.NoData => "host not found",
                    SocketError.TimedOut => "connection timed out",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => "network unreachable",
                    _ => socket.Message,
                };
        }
        return e.Message;
    }

    public void Dispose() => http.Dispose();
}
