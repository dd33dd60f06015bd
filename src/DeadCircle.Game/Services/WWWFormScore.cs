// The location lookup (reverse geocoding of the position into a stored country) and the newsletter request. Both
// are off until configured: no position without the player's leave, no lookup without an API key, no subscription
// without an endpoint.
using System.Globalization;
using System.Text;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Net;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Services;

/// <summary>
/// The number behind each name picks the stored account name and its default ("Account3" for 3), so
/// reordering changes which setting is read.
/// </summary>
public enum ChooseAccount { Account0 = 0, Account1, Account2, Account3, Account4, Account5, Account6, Account7 }

/// <summary>
/// OnStart runs Subscription, which starts the location lookup beside itself. The two sequences
/// then advance separately and meet in the store: the lookup writes the country under countryKey,
/// and the subscription sends what it finds there as the city.
/// </summary>
public sealed class WWWFormScore : Component
{
    public const string SubscribePath = "/xee/subscribe.php", GeocodePath = "/maps/api/geocode/xml";
    /// <summary>
    /// Shared by the instances that have no client of their own, and created at the first request.
    /// </summary>
    static readonly Lazy<HttpGet> Web = new(() => new HttpGet(TimeSpan.FromSeconds(10), 1024 * 1024));

    public string highscore_url = "";
    public string Status = "";
    public string Email = "", City = "";
    // The subscription's name value, named as the request names it.
    public new string Name = "";
    public ChooseAccount Account;
    public string countryKey = StoredKeys.Country;
    public ILocationService? location;
    /// <summary>The web client (10 s, 1 MB); tests give a quicker one.</summary>
    public HttpGet? http;

    /// <summary>The last subscription answer ("Success" or the error), for the player's own look and tests.</summary>
    public string SubscriptionResult { get; private set; } = "";
    /// <summary>
    /// Means finished, not succeeded: set on each way out of the lookup, and at once when the
    /// position is not allowed.
    /// </summary>
    public bool LocationDone { get; private set; }
    public bool SubscriptionDone { get; private set; }

    HttpGet Http => http ?? Web.Value;
    Engine.Storage.IStoredSettings Store => GameStore.Of(Engine);

    protected override void OnStart() => StartSequence(Subscription(), nameof(Subscription));

    public void getGeographicalCoordinates()
    {
        // A service assigned beforehand is kept; otherwise the settings supply the position.
        location ??= new SettingsLocation(Store);
        if (location.isEnabledByUser) StartSequence(LocationSequence(), nameof(LocationSequence));
        else LocationDone = true;
    }

    IEnumerator<Wait> Subscription()
    {
        // The lookup is started but not awaited, so the city read below is whatever country is
        // stored by then, possibly from an earlier run.
        getGeographicalCoordinates();
        var store = Store;
        string endpoint = store.GetString(ServiceKeys.SubscriptionEndpoint, "").Trim();
        if (endpoint.Length == 0) { SubscriptionDone = true; yield break; }
        highscore_url = endpoint;
        // Without both keys the request still goes out, to the bare endpoint with no path or
        // query. Note that the e-mail is the value stored under PlayerGPS.
        if (store.HasKey(StoredKeys.PlayerGPS) && store.HasKey(StoredKeys.PolicyAgreed))
        {
            Email = store.GetString(StoredKeys.PlayerGPS, "");
            Name = store.GetString(ServiceKeys.SubscriptionAccount((int)Account), "Account" + ((int)Account).ToString(CultureInfo.InvariantCulture));
            City = store.GetString(countryKey, "");
            // Trimming the slash avoids a double one before the path. Each value is escaped, so an
            // "&" or "+" in a name or address stays inside its own parameter.
            highscore_url = endpoint.TrimEnd('/') + SubscribePath + "?name=" + Uri.EscapeDataString(Name)
                + "&email=" + Uri.EscapeDataString(Email) + "&city=" + Uri.EscapeDataString(City);
        }
        // The request is polled once a frame, so the game keeps running; Result is read after
        // IsDone turns true.
        var request = Http.Get(highscore_url);
        while (!request.IsDone) yield return Wait.NextFrame;
        var result = request.Result!;
        // The address carries the player's e-mail: the log gets the outcome only.
        SubscriptionResult = result.Ok ? "Success" : "Loading Error " + result.Error;
        GameLog.Line(SubscriptionResult);
        SubscriptionDone = true;
    }

    IEnumerator<Wait> LocationSequence()
    {
        var service = location!;
        Status = "coroutine Working";
        service.Start();
        // At most 20 waits of one second, and none unless the service reports Initializing;
        // SettingsLocation goes straight to Running or Failed and skips the loop.
        int w = 20;
        while (service.status == LocationStatus.Initializing && w >= 1)
        {
            Status = "Wait Start";
            yield return Wait.Seconds(1);
            Status = "Wait Over";
            w--;
        }
        // A failed service has no position to read, whether or not the wait ran out.
        if (service.status != LocationStatus.Running)
        {
            Status = "Input location Stop";
            service.Stop();
            LocationDone = true;
            yield break;
        }
        // Read before Stop, so nothing depends on a stopped service keeping its last position.
        var (lat, lon) = service.lastData;
        service.Stop();

        var store = Store;
        string key = store.GetString(ServiceKeys.GeocodingApiKey, "").Trim();
        if (key.Length == 0)
        {
            Status = "no geocoding key set";
            LocationDone = true;
            yield break;
        }
        string host = store.GetString(ServiceKeys.GeocodingHost, ServiceKeys.GeocodingHostDefault).Trim().TrimEnd('/');
        // The invariant culture keeps a dot as the decimal sign; 48.5 and 11.25 become
        // "48.5%2C11.25", whereas a decimal comma would blur the two numbers.
        string url = host + GeocodePath + "?latlng=" + Uri.EscapeDataString(lat.ToString(CultureInfo.InvariantCulture) + "," + lon.ToString(CultureInfo.InvariantCulture))
            + "&sensor=true&key=" + Uri.EscapeDataString(key);
        var request = Http.Get(url);
        while (!request.IsDone) yield return Wait.NextFrame;
        var result = request.Result!;
        if (!result.Ok)
        {
            Status = result.Error;
            GameLog.Line("geocoding failed: " + result.Error);
            LocationDone = true;
            yield break;
        }
        var doc = SafeXml.Parse(result.Text, out var error);
        if (doc == null)
        {
            Status = "answer rejected: " + error;
            GameLog.Line("geocoding answer rejected: " + error);
            LocationDone = true;
            yield break;
        }
        // The raw answer stays in Status when ReadCountry returns early, for a status other than
        // "OK" or an answer with no result.
        Status = result.Text;
        ReadCountry(doc);
        LocationDone = true;
    }

    /// <summary>
    /// Takes the country from the first result alone: the address_component with a "type" child of
    /// "country" supplies its short_name. A component with short_name "DE" and type "country"
    /// stores "DE".
    /// </summary>
    void ReadCountry(System.Xml.Linq.XDocument doc)
    {
        var status = doc.Descendants("status").FirstOrDefault();
        if (status == null || status.Value != "OK") return;
        var first = doc.Descendants("result").FirstOrDefault();
        if (first == null) return;
        string? candidate = null;
        bool found = false;
        foreach (var component in first.Elements())
        {
            if (component.Name.LocalName != "address_component") continue;
            Status = "address.components";
            found = false;
            // The loop reads all children even after the type matches, because short_name may come
            // before or after it. The outer loop then stops, so a later component cannot overwrite
            // the candidate.
            foreach (var child in component.Elements())
            {
                Status = "in last foreach";
                if (child.Name.LocalName == "short_name") candidate = child.Value;
                if (child.Name.LocalName == "type" && child.Value == "country") found = true;
            }
            if (found) break;
        }
        var store = Store;
        // With no country found the stored one is left alone, and the status below shows that
        // earlier value.
        if (found && candidate != null)
        {
            store.SetString(countryKey, candidate);
            store.Save();
        }
        Status = "Coutry " + store.GetString(countryKey, "");
        GameLog.Line(Status);
    }
}
