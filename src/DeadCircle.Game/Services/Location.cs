// The device position on the desktop: none unless the player allows it and a position is set (in the settings or
// DEADCIRCLE_LOCATION=lat,lon).
using System.Globalization;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Game.Services;

public enum LocationStatus { Stopped, Initializing, Running, Failed }

public interface ILocationService
{
    bool isEnabledByUser { get; }
    LocationStatus status { get; }
    void Start();
    void Stop();
    (float latitude, float longitude) lastData { get; }
}

/// <summary>
/// A delegate passed as environment replaces the lookup of the process variable; null means the
/// real one is read.
/// </summary>
public sealed class SettingsLocation(IStoredSettings store, Func<string?>? environment = null) : ILocationService
{
    (float, float) position;

    /// <summary>
    /// Read from the store at each call; a stored value other than 1 counts as no.
    /// </summary>
    public bool isEnabledByUser => store.GetInt(ServiceKeys.LocationAllowed, ServiceKeys.LocationAllowedDefault) == 1;
    public LocationStatus status { get; private set; }
    public (float latitude, float longitude) lastData => position;

    /// <summary>
    /// Finishes at once with Running or Failed, so a caller that waits on Initializing does not
    /// wait here.
    /// </summary>
    public void Start()
    {
        string? text = (environment ?? (() => Environment.GetEnvironmentVariable(ServiceKeys.LocationEnvironment)))();
        // A blank variable counts as unset. A malformed one does not fall back to the stored text:
        // the start fails.
        if (string.IsNullOrWhiteSpace(text)) text = store.GetString(ServiceKeys.Location, "");
        // Without permission the text is not parsed and position keeps its old value.
        status = isEnabledByUser && TryParse(text, out position) ? LocationStatus.Running : LocationStatus.Failed;
    }

    public void Stop() => status = LocationStatus.Stopped;

    public static bool TryParse(string? text, out (float, float) position)
    {
        position = default;
        // "48.5, 11.25" gives two parts; "48,5,11" gives three and is refused, so decimals need a
        // dot.
        var parts = (text ?? "").Split(',');
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)) return false;
        if (lat is < -90 or > 90 || lon is < -180 or > 180) return false;
        position = (lat, lon);
        return true;
    }
}
