// The desktop control bindings: which key or mouse button does what, kept in the stored settings so a rebinding
// survives a restart; plus the switch for the developer keys that collide with them.
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Game.Input;

public enum ControlAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight,
    Fire, Zoom, Reload, Jump, Crouch, CrouchAlt, Sprint,
    NextWeapon, PreviousWeapon, Grenade, FlashBang, FireMode,
    /// <summary>Held to plant a bomb; shares E with the next weapon by default, and wins it inside a bomb zone.</summary>
    PlantBomb,
}

/// <summary>A key or a mouse button.</summary>
public readonly record struct ControlBinding(Key Key, PointerButton? Button)
{
    public static ControlBinding Of(Key k) => new(k, null);
    public static ControlBinding Of(PointerButton b) => new(Key.None, b);

    public bool IsDown(InputState s) => Button is { } b ? s.IsDown(b) : Key != Key.None && s.IsDown(Key);
    public bool WasPressed(InputState s) => Button is { } b ? s.WasPressed(b) : Key != Key.None && s.WasPressed(Key);
    public bool WasReleased(InputState s) => Button is { } b ? s.WasReleased(b) : Key != Key.None && s.WasReleased(Key);

    /// <summary>Stored form: "Key:W" or "Mouse:Left".</summary>
    public override string ToString() => Button is { } b ? $"Mouse:{b}" : $"Key:{Key}";

    public static bool TryParse(string text, out ControlBinding binding)
    {
        binding = default;
        int colon = text.IndexOf(':');
        if (colon < 0) return false;
        var kind = text[..colon];
        var name = text[(colon + 1)..];
        if (kind == "Key" && Enum.TryParse<Key>(name, false, out var k) && k is > Key.None and < Key.Count)
        {
            binding = Of(k);
            return true;
        }
        if (kind == "Mouse" && Enum.TryParse<PointerButton>(name, false, out var b) && b < PointerButton.Count)
        {
            binding = Of(b);
            return true;
        }
        return false;
    }

    /// <summary>What the controls screen shows.</summary>
    public string Label => Button is { } b ? $"{b} mouse" : Key.ToString();
}

public sealed class ControlBindings
{
    public const string KeyPrefix = "Binding.";
    public static readonly int ActionCount = Enum.GetValues<ControlAction>().Length;

    readonly ControlBinding[] map = new ControlBinding[ActionCount];

    public ControlBindings() => ResetToDefaults();

    public static ControlBinding Default(ControlAction a) => a switch
    {
        ControlAction.MoveForward => ControlBinding.Of(Key.W),
        ControlAction.MoveBack => ControlBinding.Of(Key.S),
        ControlAction.MoveLeft => ControlBinding.Of(Key.A),
        ControlAction.MoveRight => ControlBinding.Of(Key.D),
        ControlAction.Fire => ControlBinding.Of(PointerButton.Left),
        ControlAction.Zoom => ControlBinding.Of(PointerButton.Right),
        ControlAction.Reload => ControlBinding.Of(Key.R),
        ControlAction.Jump => ControlBinding.Of(Key.Space),
        ControlAction.Crouch => ControlBinding.Of(Key.C),
        ControlAction.CrouchAlt => ControlBinding.Of(Key.LeftControl),
        ControlAction.Sprint => ControlBinding.Of(Key.LeftShift),
        ControlAction.NextWeapon => ControlBinding.Of(Key.E),
        ControlAction.PreviousWeapon => ControlBinding.Of(Key.Q),
        ControlAction.Grenade => ControlBinding.Of(Key.G),
        ControlAction.FlashBang => ControlBinding.Of(Key.V),
        ControlAction.FireMode => ControlBinding.Of(Key.B),
        ControlAction.PlantBomb => ControlBinding.Of(Key.E),
        _ => default,
    };

    public ControlBinding this[ControlAction a]
    {
        get => map[(int)a];
        set => map[(int)a] = value;
    }

    public void ResetToDefaults()
    {
        foreach (var a in Enum.GetValues<ControlAction>()) map[(int)a] = Default(a);
    }

    /// <summary>Binds <paramref name="action"/>; an action that held the same input takes this one's old input, so
    /// no two actions share a key (planting and the next weapon may: planting takes it only inside a bomb zone).</summary>
    public void Rebind(ControlAction action, ControlBinding binding)
    {
        var old = map[(int)action];
        for (int i = 0; i < map.Length; i++)
            if (i != (int)action && map[i] == binding && !MayShare(action, (ControlAction)i)) map[i] = old;
        map[(int)action] = binding;
    }

    static bool MayShare(ControlAction a, ControlAction b) =>
        (a == ControlAction.PlantBomb && b == ControlAction.NextWeapon) || (a == ControlAction.NextWeapon && b == ControlAction.PlantBomb);

    public void Save(IStoredSettings store)
    {
        foreach (var a in Enum.GetValues<ControlAction>()) store.SetString(KeyPrefix + a, map[(int)a].ToString());
        store.Save();
    }

    /// <summary>Reads the stored bindings; a missing or unreadable entry keeps its default.</summary>
    public static ControlBindings Load(IStoredSettings? store)
    {
        var b = new ControlBindings();
        if (store == null) return b;
        foreach (var a in Enum.GetValues<ControlAction>())
        {
            var text = store.GetString(KeyPrefix + a, "");
            if (text.Length > 0 && ControlBinding.TryParse(text, out var binding)) b.map[(int)a] = binding;
        }
        return b;
    }
}

/// <summary>
/// Developer shortcuts of the enemy code (a release of the A key alerts every terrorist) collide with the
/// movement keys, so they only work when switched on: the stored int "DeveloperKeys" = 1, or the environment
/// variable DEADCIRCLE_DEV_KEYS=1. Off by default.
/// </summary>
public static class DeveloperKeys
{
    public const string StoredKey = "DeveloperKeys";

    public static bool Enabled(IStoredSettings? store) =>
        Environment.GetEnvironmentVariable("DEADCIRCLE_DEV_KEYS") == "1" || (store?.GetInt(StoredKey, 0) ?? 0) == 1;
}
