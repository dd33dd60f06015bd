// The stored settings the services read, with their types and defaults. Addresses and keys live here as settings,
// never in code paths of their own, and an empty address keeps its web request off.
namespace DeadCircle.Game.Services;

public static class ServiceKeys
{
    /// <summary>Int, default 1: 0 switches the house interstitial cards off.</summary>
    public const string Interstitials = "Interstitials";
    public const int InterstitialsDefault = 1;

    /// <summary>Int, default 0: 1 lets the location lookup read the position.</summary>
    public const string LocationAllowed = "LocationAllowed";
    public const int LocationAllowedDefault = 0;

    /// <summary>Text "lat,lon", default empty: the position the desktop reports (DEADCIRCLE_LOCATION overrides).</summary>
    public const string Location = "Location";
    public const string LocationEnvironment = "DEADCIRCLE_LOCATION";

    /// <summary>Text: the reverse-geocoding service's base address.</summary>
    public const string GeocodingHost = "GeocodingHost";
    public const string GeocodingHostDefault = "https://maps.googleapis.com";

    /// <summary>Text, default empty: the geocoding API key; without one no lookup is sent. Never logged.</summary>
    public const string GeocodingApiKey = "GeocodingApiKey";

    /// <summary>Text, default empty: the newsletter's base address; empty sends nothing.</summary>
    public const string SubscriptionEndpoint = "SubscriptionEndpoint";

    /// <summary>Text, default empty: where analytics would be posted; empty keeps them in the local file.</summary>
    public const string AnalyticsEndpoint = "AnalyticsEndpoint";

    /// <summary>Text, default empty: the ad provider's app key.</summary>
    public const string AdSdkAppKey = "AdSdkAppKey";

    /// <summary>Text: the privacy page of a publisher account ("PrivacyPage4" serves accounts 4 and 5, "PrivacyPage7"
    /// accounts 7 and 8); empty opens nothing.</summary>
    public static string PrivacyPage(int page) => "PrivacyPage" + page.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Text: the name of a subscription account (0..7), default "Account" and its number.</summary>
    public static string SubscriptionAccount(int account) => "SubscriptionAccount" + account.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Text, default empty: the id an online board knows an achievement by ("Achievement.killOneEnemy").</summary>
    public static string Achievement(string name) => "Achievement." + name;
}
