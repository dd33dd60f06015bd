// A store that lives only as long as the process: for tests and when the data folder cannot be written.
namespace DeadCircle.Engine.Storage;

public sealed class MemoryStoredSettings : StoredSettingsBase
{
    public MemoryStoredSettings(string? notice = null, IEnumerable<KeyValuePair<string, StoredValue>>? initial = null)
        : base(initial)
    {
        if (notice is not null) RaiseNotice(notice);
    }

    public override bool IsPersistent => false;

    public override void Save()
    {
        lock (Gate) Dirty = false;
    }
}
