// The analytics sender against a real HTTP server on the loopback address: batches, retries after a failure or a
// time-out, the bounded queue, and nothing at all on the wire without the player's consent.
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Services;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Services;

[Collection(GameplayLogCollection.Name)]
public sealed class NetworkAnalyticsTests
{
    /// <summary>
    /// Waits this short let several retries fit into the 10 seconds the tests allow Flush, and a
    /// batch of 3 forces even a handful of events into more than one post. Tests needing other
    /// limits copy it using "with".
    /// </summary>
    static readonly NetworkAnalytics.Options Quick = new()
    {
        BatchSize = 3,
        FirstRetry = TimeSpan.FromMilliseconds(20),
        LongestRetry = TimeSpan.FromMilliseconds(100),
        RequestTimeout = TimeSpan.FromMilliseconds(400),
    };

    /// <summary>Serves every POST with the status <paramref name="status"/> picks for the n-th request, keeping the
    /// event names of each body.</summary>
    sealed class Collector : IDisposable
    {
        public readonly LoopbackServer server = new();
        public readonly List<string[]> bodies = new();
        /// <summary>The bodies answered with an error, with their status.</summary>
        public readonly List<(int code, string[] names)> failed = new();
        /// <summary>
        /// Raised with Interlocked because the server answers each request on its own task.
        /// </summary>
        int count;

        /// <summary>
        /// The number passed to status starts at 1. The body is read before status is awaited, so a
        /// test can hold back the answer while the events have already arrived.
        /// </summary>
        public Collector(Func<int, Task<int>> status)
        {
            server.answer = async c =>
            {
                int n = Interlocked.Increment(ref count);
                using var reader = new StreamReader(c.Request.InputStream);
                var text = await reader.ReadToEndAsync();
                Assert.Equal("application/json", c.Request.ContentType);
                int code = await status(n);
                using var doc = JsonDocument.Parse(text);
                // An entry without an "event" is a user property and is listed as "property:" and
                // its name, so both kinds can be checked for order in one list.
                var names = doc.RootElement.GetProperty("events").EnumerateArray()
                    .Select(e => e.TryGetProperty("event", out var v) ? v.GetString()! : "property:" + e.GetProperty("userProperty").GetString())
                    .ToArray();
                // Stored before the answer is written: once the sender has seen its 200, the names
                // are already in the list. This one lock guards both bodies and failed.
                lock (bodies)
                {
                    if (code == 200) bodies.Add(names);
                    else failed.Add((code, names));
                }
                await LoopbackServer.Write(c, code, "");
            };
        }

        public string Url => server.Base + "/collect";
        public int Requests { get { lock (server.requests) return server.requests.Count; } }
        public void Dispose() => server.Dispose();
    }

    /// <summary>
    /// The end is exclusive: Names(0, 3) gives e0, e1, e2.
    /// </summary>
    static string[] Names(int from, int to) => Enumerable.Range(from, to - from).Select(i => "e" + i).ToArray();

    [Fact]
    public void Events_go_out_in_batches_in_order()
    {
        using var collector = new Collector(_ => Task.FromResult(200));
        using var sender = new NetworkAnalytics(() => collector.Url, () => true, Quick);
        foreach (var n in Names(0, 7)) sender.Log(n);
        sender.SetUserProperty("sign_up_method", "Google");

        Assert.True(sender.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(8, sender.Sent);
        var all = collector.bodies.SelectMany(b => b).ToArray();
        Assert.Equal(Names(0, 7).Append("property:sign_up_method"), all);
        // Batch sizes depend on how many events were queued when the sender woke, so only the
        // limits are fixed: 1 to 3 each, and 8 entries need at least 3 posts.
        Assert.All(collector.bodies, b => Assert.InRange(b.Length, 1, 3));
        Assert.True(collector.bodies.Count >= 3);
    }

    [Theory]
    [InlineData("500 then success")]
    [InlineData("time-out then success")]
    public void A_failed_batch_is_sent_again_and_nothing_is_lost_or_doubled(string trouble)
    {
        using var collector = new Collector(async n =>
        {
            if (n > 1) return 200;
            // The sender gives up after 400 ms and posts again, while this first answer goes on to
            // its 200 after 2 seconds. The collector may thus list the same batch twice, which is
            // why the test looks for it with Contains and counts with Sent.
            if (trouble.StartsWith("time-out", StringComparison.Ordinal)) { await Task.Delay(2000); return 200; }
            return 500;
        });
        using var sender = new NetworkAnalytics(() => collector.Url, () => true, Quick);
        foreach (var n in Names(0, 3)) sender.Log(n);

        Assert.True(sender.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, sender.Sent);
        Assert.Equal(0, sender.Dropped);
        Assert.True(sender.Posts >= 2);
        Assert.True(collector.Requests >= 2);
        lock (collector.bodies) Assert.Contains(collector.bodies, b => b.SequenceEqual(Names(0, 3)));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_and_counts_them()
    {
        // The first post hangs until every event is logged, then fails: the queue overflows meanwhile, and what
        // follows is sent from the queue as it is then.
        var release = new TaskCompletionSource();
        using var collector = new Collector(async n =>
        {
            if (n > 1) return 200;
            await release.Task;
            return 500;
        });
        // A batch size above the capacity lets one post carry the whole queue, and the long
        // time-out makes sure the first post ends by the 500 and not by running out of time.
        using var sender = new NetworkAnalytics(() => collector.Url, () => true, Quick with { QueueCapacity = 5, BatchSize = 10, RequestTimeout = TimeSpan.FromSeconds(20) });
        foreach (var n in Names(0, 12)) sender.Log(n);
        // Of 12 events the newest 5 stay, e7 to e11, and 7 are counted as dropped. The sums hold
        // whatever the hanging post carries, because events leave the queue only when their post
        // has succeeded or they are pushed out.
        Assert.Equal(5, sender.Pending);
        Assert.Equal(7, sender.Dropped);

        release.SetResult();
        Assert.True(sender.Flush(TimeSpan.FromSeconds(10)));
        lock (collector.bodies) Assert.Equal(Names(7, 12), collector.bodies.SelectMany(b => b).ToArray());
        Assert.Equal(5, sender.Sent);
    }

    [Fact]
    public void A_batch_the_server_refuses_as_bad_is_dropped_instead_of_retried_for_ever()
    {
        using var collector = new Collector(n => Task.FromResult(n == 1 ? 400 : 200));
        using var sender = new NetworkAnalytics(() => collector.Url, () => true, Quick);
        foreach (var n in Names(0, 5)) sender.Log(n);
        Assert.True(sender.Flush(TimeSpan.FromSeconds(10)));
        lock (collector.bodies)
        {
            // However many the first batch held, those are gone and counted, and only those.
            var refused = Assert.Single(collector.failed).names;
            Assert.Equal(refused.Length, sender.Dropped);
            // The refused batch was the first, so its names followed by the delivered ones must
            // give e0 to e4 in order, with none missing and none sent twice.
            Assert.Equal(Names(0, 5), refused.Concat(collector.bodies.SelectMany(b => b)).ToArray());
        }
    }

    /// <summary>
    /// The wait is 20 ms times two for every failure after the first: 20, 40, 80, and then 160,
    /// which is cut to 100. The row with 1000 failures checks that the cap still holds where plain
    /// doubling would overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 0.02)]
    [InlineData(2, 0.04)]
    [InlineData(3, 0.08)]
    [InlineData(4, 0.1)]
    [InlineData(1000, 0.1)]
    public void The_wait_between_retries_doubles_up_to_its_cap(int failures, double seconds)
    {
        using var sender = new NetworkAnalytics(() => "", () => true, Quick);
        Assert.Equal(seconds, sender.Backoff(failures).TotalSeconds, 6);
    }

    /// <summary>
    /// A row starting with "http" only means "use the collector's real address", so the case
    /// without consent has an endpoint that would answer. An endpoint of blanks counts as none.
    /// </summary>
    [Theory]
    [InlineData(false, "http://127.0.0.1:9/x")]
    [InlineData(true, "")]
    [InlineData(true, "   ")]
    public void Without_consent_or_an_endpoint_nothing_is_kept_or_sent(bool agreed, string endpoint)
    {
        using var collector = new Collector(_ => Task.FromResult(200));
        var url = endpoint.StartsWith("http", StringComparison.Ordinal) ? collector.Url : endpoint;
        using var sender = new NetworkAnalytics(() => url, () => agreed, Quick);
        foreach (var n in Names(0, 4)) sender.Log(n);
        sender.SetUserProperty("sign_up_method", "Google");
        Assert.Equal(0, sender.Pending);
        // With nothing queued Flush has nothing to wait for and reports success, so true here does
        // not mean that something was sent.
        Assert.True(sender.Flush(TimeSpan.FromSeconds(1)));
        Assert.Equal(0, collector.Requests);
    }

    /// <summary>A bare TCP port that counts every connection made to it.</summary>
    sealed class ConnectionCounter : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Base reads the chosen one from the started
        /// listener.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        int accepted;

        public ConnectionCounter()
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    // The connection is closed at once and counted without reading from it, so
                    // even a client that connects and sends no request is noticed. Stopping the
                    // listener makes the accept throw, which ends the loop.
                    try { (await listener.AcceptTcpClientAsync()).Dispose(); }
                    catch (Exception) { return; }
                    Interlocked.Increment(ref accepted);
                }
            });
        }

        public string Base => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        public int Accepted => Volatile.Read(ref accepted);
        public void Dispose() => listener.Stop();
    }

    /// <summary>
    /// Fills in every setting the analytics, the newsletter and the location lookup need, all at
    /// one address, but leaves PolicyAgreed unset. Consent is then the one thing missing, and the
    /// caller adds it where wanted.
    /// </summary>
    static MemoryStoredSettings EveryEndpointAt(string address)
    {
        var store = new MemoryStoredSettings();
        store.SetString(ServiceKeys.AnalyticsEndpoint, address + "/collect");
        store.SetString(ServiceKeys.SubscriptionEndpoint, address);
        store.SetString(ServiceKeys.GeocodingHost, address);
        store.SetString(ServiceKeys.GeocodingApiKey, "key");
        store.SetInt(ServiceKeys.LocationAllowed, 1);
        store.SetString(ServiceKeys.Location, "52.5,13.4");
        return store;
    }

    [Fact]
    public void A_whole_headless_level_without_consent_opens_no_connection_and_with_it_posts_the_events()
    {
        using var counter = new ConnectionCounter();
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings { Store = EveryEndpointAt(counter.Base), LevelsFolder = GameplayRun.ContentFolder });
        Assert.True(outcome.Won);
        Assert.Equal(0, counter.Accepted);

        // The same run once the player has said yes: the events do go out, so the silence above was the consent.
        using var collector = new Collector(_ => Task.FromResult(200));
        var agreed = EveryEndpointAt(collector.server.Base);
        agreed.SetFloat(StoredKeys.PolicyAgreed, 1f);
        Assert.True(HeadlessLevelRun.Play(new LevelRunSettings { Store = agreed, LevelsFolder = GameplayRun.ContentFolder }).Won);
        Assert.Contains("OnGameComplete", collector.bodies.SelectMany(b => b));
    }
}
