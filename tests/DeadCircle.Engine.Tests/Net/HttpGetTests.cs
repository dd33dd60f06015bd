// HTTP GET against a real loopback server: answers, errors, time-outs and size limits all come back as results.
using System.Net;
using System.Net.Sockets;
using System.Text;
using DeadCircle.Engine.Net;

namespace DeadCircle.Engine.Tests.Net;

/// <summary>
/// Starts a loopback HttpListener and points HttpGet at it, checking that answers and failures both
/// come back as result values. xUnit makes a new instance for each test case, so each case has its
/// own server and port. The constructor binds the port and starts Serve, which hands each request
/// to Answer on a task of its own. Answer picks its behaviour by path, so a test chooses how the
/// server acts through the address it asks for. Dispose cancels the stalled answers, then closes
/// the listener to end the accept loop.
/// </summary>
public sealed class HttpGetTests : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Cancelled in Dispose. It cuts short the ten second delays in Answer, so a stalled path does
    /// not outlive its test.
    /// </summary>
    readonly CancellationTokenSource stop = new();
    readonly string baseUrl;
    readonly Task serving;

    public HttpGetTests()
    {
        // HttpListener cannot pick its own port; take a free one from the system and retry on the rare clash.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                // A port taken since FreePort looked makes this throw. The filter below swallows
                // attempts 0 to 4; a failure at attempt 5 leaves the constructor and fails the
                // test.
                listener.Start();
                baseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        serving = Task.Run(Serve);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
        // Waits for the accept loop only, not for answers still running, and for at most five
        // seconds. It comes before stop is disposed because the loop reads it.
        try { serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // This wait takes no cancellation token, so it is the closing of the listener that
            // ends it, as one of the exceptions caught below.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a path that stalls does not keep the loop from accepting the next
            // request.
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // AbsolutePath leaves out the query, so "/echo-query?name=..." still matches its case.
            // A path with no case gets an empty 200.
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/geocode":
                    Write(response, "text/xml; charset=utf-8", "<GeocodeResponse><status>OK</status><short_name>DE</short_name></GeocodeResponse>");
                    break;
                case "/latin1":
                    response.ContentType = "text/plain; charset=iso-8859-1";
                    // Written as raw bytes because 0xFC is ü in ISO-8859-1 but not valid UTF-8. A
                    // client that ignored the declared charset would return a different text.
                    response.OutputStream.Write([0x5A, 0xFC, 0x72, 0x69, 0x63, 0x68]); // "Zürich"
                    break;
                case "/echo-query":
                    Write(response, "text/plain", context.Request.Url.Query);
                    break;
                case "/missing":
                    response.StatusCode = 404;
                    Write(response, "text/plain", "no such page");
                    break;
                case "/slow":
                    // Nothing has been sent at this point, so the client is still waiting for the
                    // headers when its time runs out.
                    await Task.Delay(TimeSpan.FromSeconds(10), stop.Token);
                    Write(response, "text/plain", "too late");
                    break;
                case "/slow-body":
                    response.SendChunked = true;
                    response.OutputStream.Write("start"u8);
                    // The flush sends the headers and the first chunk before the stall. The
                    // time-out therefore has to cover reading the body, not just the wait for
                    // headers.
                    response.OutputStream.Flush();
                    await Task.Delay(TimeSpan.FromSeconds(10), stop.Token);
                    break;
                case "/big-declared":
                    // The length is announced, so a client with a 4096 byte cap can tell from the
                    // header alone that 5000 is too much.
                    response.ContentLength64 = 5000;
                    response.OutputStream.Write(new byte[5000]);
                    break;
                case "/big-chunked":
                    response.SendChunked = true;
                    // Ten blocks of 1000 bytes with no announced length: the excess shows only
                    // while reading, when the fifth block brings the total to 5000.
                    for (int i = 0; i < 10; i++) response.OutputStream.Write(new byte[1000]);
                    break;
                case "/exact":
                    response.SendChunked = true;
                    // Exactly the default cap of Client, 4096 bytes, which must still be accepted:
                    // the limit is inclusive.
                    response.OutputStream.Write(Encoding.ASCII.GetBytes(new string('a', 4096)));
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException) { }
        finally
        {
            // Runs for each path, including those that failed. Closing can itself throw when the
            // client has gone or the listener is closed, as in the time-out tests.
            try { response.Close(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    static void Write(HttpListenerResponse response, string type, string text)
    {
        response.ContentType = type;
        var bytes = Encoding.UTF8.GetBytes(text);
        // Counted in encoded bytes, not characters, since the two differ for text outside ASCII.
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
    }

    static int FreePort()
    {
        // Port 0 lets the system choose. The number is known only after Start, and Stop gives the
        // port back so that the caller can bind it or find it closed.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    static HttpGet Client(double timeoutSeconds = 5, long maxBytes = 4096) =>
        new(TimeSpan.FromSeconds(timeoutSeconds), maxBytes);

    [Theory]
    [InlineData("geocode", "<GeocodeResponse><status>OK</status><short_name>DE</short_name></GeocodeResponse>")]
    [InlineData("latin1", "Zürich")]
    [InlineData("echo-query?name=a%20b&email=x%40y.z&city=DE", "?name=a%20b&email=x%40y.z&city=DE")]
    [InlineData("exact", null)]
    public async Task A_good_answer_comes_back_as_its_text(string path, string? expected)
    {
        using var web = Client();
        var result = await web.GetAsync(baseUrl + path);
        Assert.True(result.Ok, result.Error);
        Assert.Equal(200, result.StatusCode);
        // A null expectation stands for the 4096 letters of "/exact", because an attribute
        // argument has to be a constant.
        Assert.Equal(expected ?? new string('a', 4096), result.Text);
        Assert.Equal("", result.Error);
    }

    [Fact]
    public async Task A_started_request_is_polled_until_done()
    {
        using var web = Client();
        var request = web.Get(baseUrl + "geocode");
        var waited = TimeSpan.Zero;
        while (!request.IsDone && waited < TimeSpan.FromSeconds(10))
        {
            Assert.Null(request.Result);
            await Task.Delay(10);
            // Adds up the nominal delays instead of reading a clock, so the loop gives up after
            // 1000 turns.
            waited += TimeSpan.FromMilliseconds(10);
        }
        Assert.True(request.IsDone);
        Assert.True(request.Result!.Ok);
        Assert.Contains("<status>OK</status>", request.Result.Text);
    }

    [Fact]
    public async Task An_http_error_status_is_a_failure_with_its_code()
    {
        using var web = Client();
        var result = await web.GetAsync(baseUrl + "missing");
        Assert.False(result.Ok);
        Assert.Equal(404, result.StatusCode);
        Assert.Contains("404", result.Error);
        // The server did send "no such page", but the body of an error answer is not passed on as
        // text.
        Assert.Equal("", result.Text);
    }

    [Theory]
    [InlineData("slow")]
    [InlineData("slow-body")]
    public async Task A_server_that_stalls_gives_a_time_out_not_a_hang(string path)
    {
        using var web = Client(timeoutSeconds: 0.3);
        // The outer limit turns a client that never times out into a failed test. At 8 s it lies
        // well above the client's 0.3 s and below the server's 10 s stall.
        var result = await web.GetAsync(baseUrl + path).WaitAsync(TimeSpan.FromSeconds(8));
        Assert.False(result.Ok);
        Assert.Contains("no answer within 0.3 s", result.Error);
    }

    [Theory]
    [InlineData("big-declared")]
    [InlineData("big-chunked")]
    public async Task An_answer_over_the_size_cap_is_refused(string path)
    {
        using var web = Client(maxBytes: 4096);
        var result = await web.GetAsync(baseUrl + path);
        Assert.False(result.Ok);
        Assert.Contains("larger than 4096 bytes", result.Error);
        Assert.Equal("", result.Text);
    }

    [Fact]
    public async Task A_closed_port_is_reported_as_connection_refused()
    {
        using var web = Client();
        // FreePort has already released this port, so the connection finds no listener. Status 0
        // below goes with having had no HTTP answer.
        var result = await web.GetAsync($"http://127.0.0.1:{FreePort()}/");
        Assert.False(result.Ok);
        Assert.Equal("connection refused", result.Error);
        Assert.Equal(0, result.StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("/relative/path")]
    public async Task Anything_but_an_http_address_fails_without_a_request(string url)
    {
        using var web = Client();
        // Text that is no address and addresses with another scheme must end in the same error.
        var result = await web.GetAsync(url);
        Assert.False(result.Ok);
        Assert.Equal("not an http or https address", result.Error);
    }
}
