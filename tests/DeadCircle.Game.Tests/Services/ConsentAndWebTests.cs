// The consent pop-up, the privacy pages and the location and newsletter requests against a real HTTP server on the
// loopback address.
using System.Net;
using System.Text;
using DeadCircle.Engine.Net;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Services;
using DeadCircle.Game.Tests.Frontend;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 answering every request with the answer the test gives.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    public readonly List<string> requests = new();
    /// <summary>
    /// Read anew for every request, so a test may replace it after construction, for instance when
    /// the answer has to contain the server's own Base address.
    /// </summary>
    public Func<HttpListenerContext, Task> answer = c => Write(c, 200, "ok");
    public string Base { get; }

    public LoopbackServer()
    {
        // HttpListener has no way to ask for any free port, so random ones are tried. The catch
        // filter lets attempts 0 to 19 go round again; a failure on attempt 20, the twenty-first,
        // leaves the constructor as an exception.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            Base = $"http://127.0.0.1:{port}";
            // The prefix of a failed attempt would otherwise stay registered, and the next Start
            // would try the taken port again.
            listener.Prefixes.Clear();
            listener.Prefixes.Add(Base + "/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { }
        }
        // Nobody awaits the loop. It ends when Dispose stops the listener, because the pending
        // GetContextAsync then throws and the loop returns.
        _ = Task.Run(Loop);
    }

    async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync(); } catch (Exception) { return; }
            // Noted before the answer runs, so a request counts even when its answer hangs or
            // throws. The lock is needed because this runs on a pool thread while tests may be
            // reading the list.
            lock (requests) requests.Add(c.Request.RawUrl ?? "");
            // Each answer has its own task, so a slow one does not keep the next request from
            // being accepted. Exceptions end here because a client that timed out may already have
            // hung up when the answer is written.
            _ = Task.Run(async () => { try { await answer(c); } catch (Exception) { } });
        }
    }

    /// <summary>
    /// Sends the body as UTF-8 with the given status. Close finishes the response; until then the
    /// client may go on waiting. The content type is XML whatever the body holds.
    /// </summary>
    public static async Task Write(HttpListenerContext c, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        c.Response.StatusCode = status;
        c.Response.ContentType = "text/xml; charset=utf-8";
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    }

    public void Dispose() { try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { } }
}

/// <summary>
/// xunit runs the tests of one collection one after another, which matters here because they share
/// static state such as PolicyPopUp.PopUpEnablingCounter.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class ConsentAndWebTests
{
    /// <summary>
    /// The city comes before the country, and the country carries two type elements, so a lookup
    /// that took the first component, the long name or only a sole type would not arrive at "DE".
    /// </summary>
    const string CountryDe = """
        <?xml version="1.0" encoding="UTF-8"?>
        <GeocodeResponse><status>OK</status><result>
          <address_component><long_name>Berlin</long_name><short_name>Berlin</short_name><type>locality</type></address_component>
          <address_component><long_name>Germany</long_name><short_name>DE</short_name><type>country</type><type>political</type></address_component>
        </result></GeocodeResponse>
        """;

    static bool Shown(Engine.UI.UIElement? e) => e is { ActiveInHierarchy: true };

    [Fact]
    public void The_consent_question_opens_on_the_first_and_fifth_enabling_and_never_after_yes()
    {
        using var run = new MenuRun();
        var policy = run.Boot.Engine.Scenes.Active.FindComponent<PolicyPopUp>()!;
        Assert.NotNull(policy.Opened);
        Assert.True(Shown(policy.Opened!.screen));
        Assert.Equal(1, PolicyPopUp.PopUpEnablingCounter);
        var first = policy.Opened;
        // Each switch off and on counts as one more enabling. Numbers 2 to 4 must leave the first
        // pop-up in place, and the fifth, below, puts a new one in Opened.
        for (int i = 2; i <= 4; i++) { policy.Enabled = false; policy.Enabled = true; Assert.Same(first, policy.Opened); }
        policy.Enabled = false; policy.Enabled = true; // 5th
        Assert.NotSame(first, policy.Opened);

        first!.closePopUp(); // "No" leaves consent missing
        Assert.Equal(0f, run.Store.GetFloat(StoredKeys.PolicyAgreed));
        policy.Opened!.YesButton!.Click();
        run.Host.Step();
        Assert.Equal(1.0f, run.Store.GetFloat(StoredKeys.PolicyAgreed));
        Assert.Null(policy.Opened.screen);
        // With the counter back at zero the next enabling is a first one again, which would open a
        // pop-up if consent were missing. That nothing changes is therefore due to the stored
        // "Yes" and not to the count.
        PolicyPopUp.PopUpEnablingCounter = 0;
        var before = policy.Opened;
        policy.Enabled = false; policy.Enabled = true;
        Assert.Same(before, policy.Opened);
    }

    /// <summary>
    /// Accounts 4 and 5 share page 4, and 7 and 8 share page 7, so only three settings are needed.
    /// Account 9 has a setting that must be refused, and None has no page at all.
    /// </summary>
    [Theory]
    [InlineData(Accounts.Account4, "https://example.org/p4")]
    [InlineData(Accounts.Account5, "https://example.org/p4")]
    [InlineData(Accounts.Account7, "https://example.org/p7")]
    [InlineData(Accounts.Account8, "https://example.org/p7")]
    [InlineData(Accounts.Account9, null)] // "file:" is no web page
    [InlineData(Accounts.None, null)]
    public void Privacy_pages_come_from_the_settings_and_open_only_as_web_addresses(Accounts account, string? expected)
    {
        using var run = new MenuRun(s =>
        {
            s.SetString(ServiceKeys.PrivacyPage(4), "https://example.org/p4");
            s.SetString(ServiceKeys.PrivacyPage(7), "https://example.org/p7");
            s.SetString(ServiceKeys.PrivacyPage(9), "file:///etc/passwd");
        });
        var opened = new List<Uri>();
        var ui = run.Boot.Engine.Scenes.Active.FindComponent<PolicyUI>()!;
        ui.accountName = account;
        ui.open = opened.Add;
        ui.PrivacyPolicyBtn();
        // SingleOrDefault throws when more than one address was opened, so this also proves that a
        // click opens at most one page; an empty list gives null.
        Assert.Equal(expected, opened.SingleOrDefault()?.AbsoluteUri);
    }

    /// <summary>
    /// Starts the menu scene with a location, a key and the loopback server as geocoding host, then
    /// steps frames until the form reports both its location and its subscription work done. The
    /// caller owns the returned run and must dispose it.
    /// </summary>
    static (MenuRun run, WWWFormScore form) Lookup(LoopbackServer server, Action<Engine.Storage.MemoryStoredSettings>? prepare = null, double timeout = 10)
    {
        var run = new MenuRun(s =>
        {
            s.SetInt(ServiceKeys.LocationAllowed, 1);
            s.SetString(ServiceKeys.Location, "52.52,13.40");
            s.SetString(ServiceKeys.GeocodingHost, server.Base);
            s.SetString(ServiceKeys.GeocodingApiKey, "secret-key");
            // Runs after the defaults above, so a test can override any of them, as those do that
            // set LocationAllowed back to 0.
            prepare?.Invoke(s);
        }, openMenu: false);
        run.Boot.Engine.Scenes.Load(Scenes.MainMenuScene.Name);
        var form = run.Boot.Engine.Scenes.Active.FindComponent<WWWFormScore>()!;
        // Put in place before the first Step, so the frames below run with the test's time-out and
        // a limit of 1 MiB; the "huge" answer of 10 MiB goes well past it.
        form.http = new HttpGet(TimeSpan.FromSeconds(timeout), 1024 * 1024);
        form.location = new SettingsLocation(run.Store, () => null);
        // The wait is in real time because the answers come over a real socket. Twenty seconds
        // leaves room for the default time-out of 10, and the short sleep keeps the loop from
        // spinning while other threads work.
        var until = DateTime.UtcNow.AddSeconds(20);
        do { run.Host.Step(); Thread.Sleep(5); } while (!(form.LocationDone && form.SubscriptionDone) && DateTime.UtcNow < until);
        Assert.True(form.LocationDone && form.SubscriptionDone);
        return (run, form);
    }

    [Fact]
    public void A_country_answer_stores_the_code_and_says_so()
    {
        using var server = new LoopbackServer { answer = c => LoopbackServer.Write(c, 200, CountryDe) };
        var (run, form) = Lookup(server);
        // Declared after the server, so the run is disposed first and the server outlives it.
        using var _ = run;
        Assert.Equal("DE", run.Store.GetString(StoredKeys.Country));
        Assert.Equal("Coutry DE", form.Status);
        var request = Assert.Single(server.requests);
        // "52.52,13.40" comes out as "52.52%2C13.4": the coordinates are parsed and written again
        // as numbers, and the comma is escaped.
        Assert.StartsWith("/maps/api/geocode/xml?latlng=52.52%2C13.4&sensor=true&key=", request);
    }

    /// <summary>
    /// Each row pairs a kind of answer, turned into a body by the switch in the test below, with a
    /// piece of text the form's status must contain.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "500", "HTTP 500" },
        { "garbage", "answer rejected" },
        { "doctype", "answer rejected" },
        { "bomb", "answer rejected" },
        { "huge", "larger than" },
        { "not ok", "<status>ZERO_RESULTS" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_stores_nothing_and_is_told_plainly(string kind, string status)
    {
        using var server = new LoopbackServer();
        // Set after construction because the "doctype" body points back at server.Base. In "bomb"
        // each entity holds ten of the one before: a is 10 characters, b 100, c 1,000 and d
        // 10,000, so the eight d in the body would expand to 80,000. "not ok" takes the last arm.
        server.answer = c => kind switch
        {
            "500" => LoopbackServer.Write(c, 500, "oops"),
            "garbage" => LoopbackServer.Write(c, 200, "<GeocodeResponse><status>OK"),
            "doctype" => LoopbackServer.Write(c, 200, $"<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY x SYSTEM \"{server.Base}/again\">]><r>&x;</r>"),
            "bomb" => LoopbackServer.Write(c, 200, "<?xml version=\"1.0\"?><!DOCTYPE l [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\">]><l>&d;&d;&d;&d;&d;&d;&d;&d;</l>"),
            "huge" => LoopbackServer.Write(c, 200, "<r>" + new string('x', 10 * 1024 * 1024) + "</r>"),
            _ => LoopbackServer.Write(c, 200, "<GeocodeResponse><status>ZERO_RESULTS</status></GeocodeResponse>"),
        };
        // A country stored beforehand shows that a bad answer neither overwrites nor clears it;
        // with an empty store a cleared value would go unnoticed.
        var (run, form) = Lookup(server, s => s.SetString(StoredKeys.Country, "FR"));
        using var _ = run;
        Assert.Equal("FR", run.Store.GetString(StoredKeys.Country));
        Assert.Contains(status, form.Status);
        Assert.DoesNotContain("secret-key", form.Status);
        Assert.Single(server.requests); // the entity pointing back was never fetched
    }

    [Fact]
    public void A_silent_server_times_out_and_stores_nothing()
    {
        // Holds the request open for 30 seconds without writing a byte, far beyond the client's
        // half second, so only the client's own time-out can end the lookup.
        using var server = new LoopbackServer { answer = _ => Task.Delay(TimeSpan.FromSeconds(30)) };
        var (run, form) = Lookup(server, timeout: 0.5);
        using var _ = run;
        Assert.Contains("no answer within", form.Status);
        Assert.Equal("", run.Store.GetString(StoredKeys.Country));
    }

    /// <summary>
    /// In the query "+" must become %2B, since a bare plus is commonly read as a space, and "@"
    /// becomes %40. Without an address and consent the request goes to the bare endpoint and names
    /// nobody.
    /// </summary>
    [Theory]
    [InlineData(true, "/xee/subscribe.php?name=Account0&email=a%2Bb%40example.org&city=DE")]
    [InlineData(false, "/")]
    public void The_newsletter_request_carries_the_address_only_when_it_and_consent_exist(bool withAddress, string expected)
    {
        using var server = new LoopbackServer();
        var (run, form) = Lookup(server, s =>
        {
            // Keeps the geocoding request away, so the one request the server sees is the
            // newsletter's.
            s.SetInt(ServiceKeys.LocationAllowed, 0);
            s.SetString(ServiceKeys.SubscriptionEndpoint, server.Base + "/");
            s.SetString(StoredKeys.Country, "DE");
            if (withAddress) { s.SetString(StoredKeys.PlayerGPS, "a+b@example.org"); s.SetFloat(StoredKeys.PolicyAgreed, 1f); }
        });
        using var _ = run;
        Assert.Equal(expected, Assert.Single(server.requests));
        Assert.Equal("Success", form.SubscriptionResult);
    }

    [Fact]
    public void Nothing_is_sent_until_configured()
    {
        using var server = new LoopbackServer();
        // Lookup sets no subscription endpoint and location is switched off here, yet both Done
        // flags must still be reached, or Lookup itself would fail.
        var (run, form) = Lookup(server, s => { s.SetInt(ServiceKeys.LocationAllowed, 0); });
        using var _ = run;
        Assert.Empty(server.requests);
        Assert.Equal("", form.Status);
    }

    [Fact]
    public void The_score_adds_up_in_the_store_and_the_menu_shows_it()
    {
        // The store is created outside the run so that it outlives it: the score is read back
        // after the run has been disposed, 50 + 50 = 100.
        var store = new Engine.Storage.MemoryStoredSettings();
        using (var run = GameplayRun.Start(store: store))
        {
            var board = run.Ui.leaderBoardHandler!;
            board.AddScore(50);
            board.AddScore(50);
            Assert.Equal(100, board.currentScore);
            run.Ui.showHostageLevelComplete();
            Assert.Equal(1, board.Reports);
        }
        Assert.Equal(100, store.GetInt(StoredKeys.CurrentScore));
    }
}
