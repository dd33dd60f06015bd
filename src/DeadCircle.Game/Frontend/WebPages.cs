// The menu's store pages: their addresses come from stored settings (never fixed in code), are checked to be plain
// web addresses, and are handed to the platform's browser opener.
using System.Globalization;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Game.Frontend;

public enum WebPage { RateUs, MoreGames }

/// <summary>Opens a page of the store in the system browser.</summary>
public interface IWebPages
{
    void Open(WebPage page);
}

/// <summary>Builds the store addresses from the settings and passes checked ones to <see cref="open"/>.</summary>
public sealed class StoreWebPages(IStoredSettings store, Action<Uri> open) : IWebPages
{
    /// <summary>Text: the store's address (scheme and host).</summary>
    public const string StoreHostKey = "StoreHost";
    public const string StoreHostDefault = "https://play.google.com";
    /// <summary>Text: this game's package identifier in the store.</summary>
    public const string PackageIdKey = "StorePackageId";
    public const string PackageIdDefault = "com.deadcircle.game";
    /// <summary>Text: the publisher's name in the store.</summary>
    public const string PublisherKey = "StorePublisher";
    public const string PublisherDefault = "DeadCircle";

    public void Open(WebPage page)
    {
        if (Address(page) is { } uri) open(uri);
    }

    /// <summary>The page's address, or null (and a log line) when the settings do not make an http(s) address.</summary>
    public Uri? Address(WebPage page)
    {
        string host = store.GetString(StoreHostKey, StoreHostDefault).TrimEnd('/');
        string path = page == WebPage.RateUs ? "/store/apps/details" : "/store/apps/developer";
        string id = page == WebPage.RateUs ? store.GetString(PackageIdKey, PackageIdDefault) : store.GetString(PublisherKey, PublisherDefault);
        var text = string.Create(CultureInfo.InvariantCulture, $"{host}{path}?id={Uri.EscapeDataString(id)}");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || uri.AbsolutePath != path)
        {
            GameLog.Problem($"the store page address '{text}' is not a web address; check the \"{StoreHostKey}\" setting");
            return null;
        }
        return uri;
    }
}
