// HTTP POST of a small body for the game's background senders: a time-out over the whole exchange, the answer's
// body ignored, and results instead of exceptions.
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace DeadCircle.Engine.Net;

public sealed class HttpPost : IDisposable
{
    readonly HttpClient http;

    public HttpPost(TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        Timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // A redirected POST would turn into a GET or resend the body somewhere unasked.
            AllowAutoRedirect = false,
        };
        http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("DeadCircle", "1.0"));
    }

    public TimeSpan Timeout { get; }

    /// <summary>Never throws (short of cancellation by the caller); every failure is a result with the status.</summary>
    public async Task<WebResult> PostAsync(string url, string contentType, ReadOnlyMemory<byte> body, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebResult.Failure("not an http or https address");

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            using var content = new ReadOnlyMemoryContent(body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            using var response = await http.PostAsync(uri, content, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? WebResult.Success("", status)
                : WebResult.Failure($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return WebResult.Failure($"no answer within {Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return WebResult.Failure(e.InnerException is SocketException s ? s.SocketErrorCode.ToString() : e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
        {
            return WebResult.Failure(e.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
