// Writes a log line whenever a state someone outside the game may wait for changes: in play or paused, the screen on
// top, the weapon in hand and its rounds, the throwables owned and the level's kills. Window tests wait on these lines instead of guessing from time or pixels.
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Diagnostics;

/// <summary>
/// Looks at the game once a frame, after the components and the other systems, and logs what changed: "in play"
/// (time runs, the HUD is up and no screen covers the level), "paused" (the level's time stopped), "screen NAME" (a
/// new screen on top), "focus NAME" (the control Enter now presses), "weapon raised NAME", "ammo LEFT/RESERVE",
/// "throwables GRENADES/FLASHBANGS" (the counts owned) and "kills N" (the level's kill count).
/// It only reads, so a run plays the same with it or without. Every line is put together in a
/// reused buffer: a frame in play allocates nothing here.
/// </summary>
public sealed class StateMarkers : IFrameSystem
{
    public const string InPlay = "in play", Paused = "paused";
    public const string ScreenPrefix = "screen ", FocusPrefix = "focus ", WeaponPrefix = "weapon raised ", AmmoPrefix = "ammo ";
    public const string ThrowablesPrefix = "throwables ", KillsPrefix = "kills ";

    enum Phase { Other, InPlay, Paused }

    readonly GameEngine engine;
    UISystem? ui;

    // What was last written; a new gameplay controller (a level loaded or restarted) starts them afresh.
    GameController? controller;
    Phase phase;
    string? screen;
    UISelectable? focused;
    WeaponBehavior? weapon;
    int left = -1, reserve = -1;
    int grenades = -1, flashes = -1, kills = -1;

    StateMarkers(GameEngine engine) => this.engine = engine;

    /// <summary>Registers the observer with <paramref name="engine"/>, after every system registered before it.</summary>
    public static StateMarkers Attach(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var markers = new StateMarkers(engine);
        engine.Services.Set(markers);
        engine.AddFrameSystem(markers);
        return markers;
    }

    public void Frame(float dt, float unscaledDt)
    {
        // Looked up, never made: making the UI system here would change the order the systems run in.
        ui ??= engine.Services.Get<UISystem>();
        var gc = GameController.instance;
        if (!ReferenceEquals(gc, controller))
        {
            controller = gc;
            phase = Phase.Other;
            screen = null;
            weapon = null;
            left = reserve = grenades = flashes = kills = -1;
        }

        var top = ui?.TopScreen();
        string? name = top?.Name;
        if (name != screen)
        {
            screen = name;
            if (name != null) GameLog.Line(Prefixed(ScreenPrefix, name));
        }

        // A screen's button can show up after the screen itself (the briefing's start button does); Enter acts
        // only once it has the focus.
        var f = ui?.Focused;
        if (!ReferenceEquals(f, focused))
        {
            focused = f;
            if (f != null) GameLog.Line(Prefixed(FocusPrefix, f.Name));
        }

        var now = gc == null ? Phase.Other
            : engine.Time.TimeScale <= 0f ? Phase.Paused
            : top == null && gc.ui?.hudParent is { ActiveSelf: true } ? Phase.InPlay
            : Phase.Other;
        if (now != phase)
        {
            phase = now;
            if (now == Phase.InPlay) GameLog.Line(InPlay);
            else if (now == Phase.Paused) GameLog.Line(Paused);
        }

        // Raised means in the hand with the switch over: until then the inventory takes no other weapon key and
        // the weapon no trigger.
        var inventory = gc == null ? null : PlayerWeapons.instance;
        var w = inventory is { switching: false } ? inventory.CurrentWeaponBehaviorComponent : weapon;
        if (!ReferenceEquals(w, weapon))
        {
            weapon = w;
            left = reserve = -1;
            if (w != null) GameLog.Line(Prefixed(WeaponPrefix, WeaponName(w)));
        }
        if (w != null && CountsRounds(w) && (w.bulletsLeft != left || w.ammo != reserve))
        {
            left = w.bulletsLeft;
            reserve = w.ammo;
            GameLog.Line(AmmoLine(left, reserve));
        }

        // A throw spends one at launch: the count tells a throw from a pull that never left the hand.
        if (gc != null && (gc.GrenadeCount != grenades || gc.FlashCount != flashes))
        {
            grenades = gc.GrenadeCount;
            flashes = gc.FlashCount;
            GameLog.Line(PairLine(ThrowablesPrefix, grenades, flashes));
        }
        // Every death the level counts, whatever killed it: the objective panel's own number.
        if (gc?.level is { } level && level.killedEnemies != kills)
        {
            kills = level.killedEnemies;
            GameLog.Line(KillsLine(kills));
        }
    }

    /// <summary>The weapon's own name as the level files and the shop call it ("M4", "knife").</summary>
    public static string WeaponName(WeaponBehavior w) => w.info.name.Length > 0 ? w.info.name : w.Owner.Name;

    /// <summary>Empty hands and blades have no rounds to count.</summary>
    static bool CountsRounds(WeaponBehavior w) => !w.info.unarmed && !w.IsSwingWeapon;

    // Every shot, throw and kill makes a new count: its line is put together in a reused buffer, never kept per
    // count or name (the first time each showed up it cost a string and a grown table, in the middle of a fight).
    readonly char[] ammoLine = new char[64], countLine = new char[64], nameLine = new char[256];

    ReadOnlySpan<char> AmmoLine(int inMagazine, int carried)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var buffer = ammoLine.AsSpan();
        AmmoPrefix.AsSpan().CopyTo(buffer);
        int n = AmmoPrefix.Length;
        inMagazine.TryFormat(buffer[n..], out int w, default, inv);
        n += w;
        buffer[n++] = '/';
        carried.TryFormat(buffer[n..], out w, default, inv);
        return buffer[..(n + w)];
    }

    ReadOnlySpan<char> PairLine(string prefix, int first, int second)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var buffer = countLine.AsSpan();
        prefix.AsSpan().CopyTo(buffer);
        int n = prefix.Length;
        first.TryFormat(buffer[n..], out int w, default, inv);
        n += w;
        buffer[n++] = '/';
        second.TryFormat(buffer[n..], out w, default, inv);
        return buffer[..(n + w)];
    }

    ReadOnlySpan<char> KillsLine(int count)
    {
        var buffer = countLine.AsSpan();
        KillsPrefix.AsSpan().CopyTo(buffer);
        count.TryFormat(buffer[KillsPrefix.Length..], out int w, default, System.Globalization.CultureInfo.InvariantCulture);
        return buffer[..(KillsPrefix.Length + w)];
    }

    ReadOnlySpan<char> Prefixed(string prefix, string name)
    {
        if (prefix.Length + name.Length > nameLine.Length) return prefix + name;
        prefix.AsSpan().CopyTo(nameLine);
        name.AsSpan().CopyTo(nameLine.AsSpan(prefix.Length));
        return nameLine.AsSpan(0, prefix.Length + name.Length);
    }
}
