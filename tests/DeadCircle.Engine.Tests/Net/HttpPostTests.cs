// HTTP POST against a real loopback server: the body arrives as sent, and errors, time-outs and redirects come
// back as results.
using System.Net;
using System.Net.Sockets;
using System.Text;
using DeadCircle.Engine.Net;

namespace DeadCircle.Engine.Tests.Net;

/// <summary>
/// Posts to a loopback HttpListener and checks both ends: the result the client gets and what the
/// server took in. The constructor binds a port and starts Serve, which handles each request on its
/// own task. That task counts the request, records body and type, and only then answers by path. A
/// test may therefore read the recorded fields once an answered PostAsync has returned.
/// </summary>
public sealed class HttpPostTests : IDisposable
{
    readonly HttpListener listener = new();
    readonly string baseUrl;
    string received = "", receivedType = "";
    /// <summary>
    /// Raised on server tasks and read on the test's thread, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    int requests;

    public HttpPostTests()
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { listener.Start(); baseUrl = $"http://127.0.0.1:{port}/"; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            // Dispose closes the listener, which makes this pending call throw and so ends the
            // loop.
            try { c = await listener.GetContextAsync(); } catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                // Counted before the body is read, so a request the client later gives up on is
                // counted too.
                Interlocked.Increment(ref requests);
                using (var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8)) received = await reader.ReadToEndAsync();
                receivedType = c.Request.ContentType ?? "";
                var r = c.Response;
                switch (c.Request.Url!.AbsolutePath)
                {
                    case "/fail": r.StatusCode = 500; break;
                    // Ten times the client's 0.3 s limit. The client has gone by the time the
                    // answer is closed, so Close below may throw.
                    case "/slow": await Task.Delay(3000); break;
                    // A 307 keeps the method and body, and its target is this same server, so a
                    // client that followed it would show up as a second request.
                    case "/moved": r.StatusCode = 307; r.RedirectLocation = baseUrl + "elsewhere"; break;
                }
                try { r.Close(); } catch (Exception) { }
            });
        }
    }

    public void Dispose() { try { listener.Close(); } catch (ObjectDisposedException) { } }

    [Fact]
    public async Task The_body_and_its_type_arrive_as_sent()
    {
        using var post = new HttpPost(TimeSpan.FromSeconds(5));
        // "ok" has no case in Serve, so it gets the default status, 200.
        var result = await post.PostAsync(baseUrl + "ok", "application/json", Encoding.UTF8.GetBytes("{\"events\":[1,2]}"));
        Assert.True(result.Ok, result.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("{\"events\":[1,2]}", received);
        Assert.Equal("application/json", receivedType);
    }

    [Theory]
    [InlineData("fail", 500, "HTTP 500")]
    [InlineData("slow", 0, "no answer within 0.3 s")]
    [InlineData("moved", 307, "HTTP 307")]
    public async Task Failures_are_results_with_the_status(string path, int status, string error)
    {
        using var post = new HttpPost(TimeSpan.FromMilliseconds(300));
        var result = await post.PostAsync(baseUrl + path, "application/json", "{}"u8.ToArray());
        Assert.False(result.Ok);
        // Status 0 in the "slow" case means that no status line arrived before the time-out.
        Assert.Equal(status, result.StatusCode);
        // Compares the beginning only, so the message may go on after the status.
        Assert.StartsWith(error, result.Error, StringComparison.Ordinal);
        // A redirect is not followed: the body goes nowhere the setting did not name.
        Assert.Equal(1, Volatile.Read(ref requests));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public async Task Only_web_addresses_are_posted_to(string url)
    {
        using var post = new HttpPost(TimeSpan.FromSeconds(1));
        var result = await post.PostAsync(url, "application/json", "{}"u8.ToArray());
        Assert.False(result.Ok);
        Assert.Equal("not an http or https address", result.Error);
    }
}
