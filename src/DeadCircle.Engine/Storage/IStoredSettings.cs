// The game's key/value store of progress, money and settings: typed int, float and text values by key.
namespace DeadCircle.Engine.Storage;

/// <summary>
/// Values keep the type they were written with: a key written as an int and read as a float (or text) gives the
/// reader's default, as does a missing key. Writing a key never fails visibly; a problem the player should know
/// about (a damaged file kept aside, a folder that cannot be written) is offered once through
/// <see cref="PendingNotice"/>.
/// </summary>
public interface IStoredSettings
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the values out if anything changed since the last save, and returns once they (and every
    /// save before them) are on the device; cheap to call often.</summary>
    void Save();

    /// <summary>Takes the values as they are now and returns at once; they are written out behind the game, in
    /// order (a later save is never overwritten by an earlier one), and a failure gives the same notice as
    /// <see cref="Save"/>. A later <see cref="Save"/> or the end of the game waits for them.</summary>
    void SaveInBackground();

    /// <summary>False when values live only in memory and are gone when the game quits.</summary>
    bool IsPersistent { get; }

    /// <summary>A message for the player about a storage problem, until <see cref="AcknowledgeNotice"/>.</summary>
    string? PendingNotice { get; }

    /// <summary>The UI has shown <see cref="PendingNotice"/>; it will not be offered again.</summary>
    void AcknowledgeNotice();
}
