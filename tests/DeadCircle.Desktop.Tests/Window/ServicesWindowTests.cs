// The services as a player meets them in the real window: DOUBLE REWARD after a won level plays the last kill again
// and pays the doubled reward once; with the position given and location allowed, the country lookup against a
// local geocoding server stores the country.
using System.Net;
using System.Text;
using System.Text.Json;

namespace DeadCircle.Desktop.Tests.Window;

/// <summary>
/// Each test runs the game on a virtual screen of its own with a fresh data folder, and moves in
/// step with it by waiting for log lines between key presses. What the game stored is read from
/// settings.json through Stored, after the game has been stopped. A failure sets Keep on the data
/// folder before the exception goes on.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class ServicesWindowTests
{
    /// <summary>
    /// Reads one entry under "values"; a missing key throws and so fails the test. The clone is
    /// needed because the element would otherwise die with the document, which is disposed on
    /// return.
    /// </summary>
    static JsonElement Stored(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        return doc.RootElement.GetProperty("values").GetProperty(key).Clone();
    }

    [NeedsXvfbFact]
    public void Double_reward_plays_the_last_kill_and_the_stored_Dollars_rise_by_the_doubled_amount_once()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-replay-");
        try
        {
            using var game = WindowGame.Start(screen, data.Path, WindowGame.ProgramFolder, "--level", "1-1", "--autoplay");
            var log = game.Log;
            // The built-in player wins; the result screen counts the reward and offers its buttons, NEXT first.
            log.WaitFor("focus NextButton", 180);
            Thread.Sleep(500);
            screen.Tap("Right");
            // Return acts on the focused button, so the press waits until the log says the focus
            // has moved off NEXT.
            log.WaitFor("focus DoubleRewardButton", 10);
            screen.Tap("Return");
            log.WaitFor("rewarded video: the last kill", 10);
            // Taken between the line that opens the replay and the one that ends it, so the frame
            // shows the replay itself; it is judged further down, where the time this takes no
            // longer matters.
            var during = game.Screenshot();
            log.WaitFor("rewarded video watched", 20);
            string doubled = log.WaitForStart("reward doubled to ", 10);
            // Takes the first word after the prefix: "reward doubled to 120 ..." gives 120. Twice
            // a whole number must be even, which the next check relies on.
            int total = int.Parse(doubled["reward doubled to ".Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(total > 0 && total % 2 == 0, doubled);

            // Pressed again: nothing more.
            screen.Tap("Return");
            // There is no line to wait for when nothing should happen, so a second payment gets a
            // fixed time to show up in the log.
            Thread.Sleep(1500);
            // Text holds the log from its first line, whatever the waits have already passed, so
            // the first payment is the single match.
            Assert.Single(log.Text.Split('\n'), l => l.StartsWith("reward doubled to ", StringComparison.Ordinal));
            Assert.DoesNotContain("rewarded video: house reel", log.Text);
            Assert.True(during.DistinctColours() > 500, "the replay frame is not a rendered scene");
            game.StopCleanly();
            // A fresh store starts at 0 Dollars: the level paid half, the replay the other half.
            Assert.Equal(total, Stored(data.Path, "Dollars").GetProperty("int").GetInt32());
        }
        catch
        {
            // The game was declared inside the try and is already disposed here, while the folder
            // is not, so the flag is set in time. The bare throw keeps the failure's stack trace.
            data.Keep = true;
            throw;
        }
    }

    /// <summary>
    /// The locality comes before the country, so taking the first component would give Berlin; the
    /// lookup has to go by type and use the short name. The closing quotes set the indentation that
    /// is stripped, which puts the XML declaration at the very first character, where it must
    /// stand.
    /// </summary>
    const string CountryDe = """
        <?xml version="1.0" encoding="UTF-8"?>
        <GeocodeResponse><status>OK</status><result>
          <address_component><long_name>Berlin</long_name><short_name>Berlin</short_name><type>locality</type></address_component>
          <address_component><long_name>Germany</long_name><short_name>DE</short_name><type>country</type><type>political</type></address_component>
        </result></GeocodeResponse>
        """;

    [NeedsXvfbFact]
    public void With_location_allowed_and_a_position_given_the_country_from_the_geocoding_host_is_stored()
    {
        using var listener = new HttpListener();
        string host = "";
        // Tries random ports until one can be listened on. Attempts 0 to 19 swallow the failure;
        // on the next one the filter is false and the exception ends the test.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            host = $"http://127.0.0.1:{port}";
            // Drops the prefix of the failed attempt, so only the port now in host is listened on.
            listener.Prefixes.Clear();
            listener.Prefixes.Add(host + "/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { }
        }
        var asked = new List<string>();
        // Answers every request with the same XML, whatever its path, and runs beside the test.
        // Stopping the listener makes the pending GetContextAsync throw, which ends the loop.
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await listener.GetContextAsync(); } catch (Exception) { return; }
                // The list is shared with the test's thread, hence the lock. The request is noted
                // before the answer goes out, so it is there by the time the game can log the
                // country.
                lock (asked) asked.Add(c.Request.Url!.AbsolutePath + c.Request.Url.Query);
                var body = Encoding.UTF8.GetBytes(CountryDe);
                c.Response.ContentType = "text/xml; charset=utf-8";
                await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
        });

        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-country-");
        try
        {
            // Written before the game starts, so that it finds these values on loading. With two
            // dollar signs, single braces are plain JSON and only the doubled ones insert the
            // host.
            File.WriteAllText(Path.Combine(data.Path, "settings.json"), $$"""
                { "format": 1, "values": {
                  "LocationAllowed": { "int": 1 },
                  "GeocodingHost": { "string": "{{host}}" },
                  "GeocodingApiKey": { "string": "test-key" } } }
                """);
            var env = new Dictionary<string, string> { ["DEADCIRCLE_LOCATION"] = "52.52,13.40" };
            using var game = WindowGame.StartWith(env, screen, data.Path, WindowGame.ProgramFolder);
            // The lookup runs in the main menu, behind the intro a first start shows.
            game.Log.WaitFor("screen Intro", 30);
            screen.Tap("space");
            // The wait compares the whole line, so the spelling here has to be exactly what the
            // game logs.
            game.Log.WaitFor("Coutry DE", 60);
            game.StopCleanly();
            Assert.Equal("DE", Stored(data.Path, "Country").GetProperty("string").GetString());
            lock (asked)
            {
                // Exactly one request may have come in; a repeated lookup fails here. In the query
                // the comma is escaped as %2C and 13.40 has become 13.4, so the position went
                // through a number on its way.
                var request = Assert.Single(asked);
                Assert.StartsWith("/maps/api/geocode/xml?latlng=52.52%2C13.4&sensor=true&key=test-key", request, StringComparison.Ordinal);
            }
        }
        catch
        {
            data.Keep = true;
            throw;
        }
        finally
        {
            // Runs on success and failure alike, and releases the port as well as the serving
            // loop.
            listener.Stop();
        }
    }
}
