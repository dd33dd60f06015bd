// The desktop settings screen (resolution, full screen, vsync, frame cap, field of view, invert Y, volume, the house
// interstitial cards), applied at once. How fast the view turns is the game's own look slider (pause screen and
// menu), one control for mouse and touch.
using System.Globalization;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Services;
using DeadCircle.Engine.UI;

namespace DeadCircle.Desktop;

public sealed class SettingsScreen : ISettingsScreen
{
    public enum Row { Resolution, Fullscreen, VSync, FrameCap, FieldOfView, InvertY, MasterVolume, Interstitials, Controls, Back }

    public static readonly (int W, int H)[] Resolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];
    public static readonly int[] FrameCaps = [0, 30, 60, 90, 120, 144, 240];

    static readonly Row[] Rows = Enum.GetValues<Row>();

    readonly DesktopSettings settings;
    readonly Action<bool> apply;
    readonly Action save;

    bool open;

    /// <summary>Opens the key bindings of the running level (the host sets it); the settings close first, so the
    /// bindings are on top and Back from them returns to the pause screen.</summary>
    public Action? OpenControls { get; set; }

    /// <summary>The game's sound switch: true while muted, and how to unmute (the host sets both). The volume row
    /// shows a mute, and stepping the volume while muted unmutes: one notion of sound, not two.</summary>
    public Func<bool>? Muted { get; set; }
    public Action? Unmute { get; set; }

    bool IsMuted => Muted?.Invoke() ?? false;

    /// <summary>The game's stored settings, where the switch for the house interstitial cards lives (the host sets
    /// it); without one the row shows the default and changes nothing.</summary>
    public IStoredSettings? GameSettings { get; set; }

    bool InterstitialsOn => (GameSettings?.GetInt(ServiceKeys.Interstitials, ServiceKeys.InterstitialsDefault) ?? ServiceKeys.InterstitialsDefault) != 0;

    /// <summary>Open and on screen (a scene load that takes the canvas away closes it).</summary>
    public bool IsOpen => open && root is { ActiveInHierarchy: true } && root.Canvas is { } c && IsLive(c);

    /// <param name="apply">puts the settings into effect; true when the window size was changed here</param>
    public SettingsScreen(DesktopSettings settings, Action<bool> apply, Action save)
    {
        this.settings = settings;
        this.apply = apply;
        this.save = save;
    }

    public void Open()
    {
        if (IsOpen) return;
        open = true;
        Show(true);
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        root?.SetActive(false);
        save();
    }

    /// <summary>Steps a row's value by <paramref name="direction"/> (-1 or +1) and applies it.</summary>
    public void Change(Row row, int direction)
    {
        direction = Math.Sign(direction);
        switch (row)
        {
            case Row.Resolution:
            {
                int i = Array.FindIndex(Resolutions, r => r.W == settings.Width && r.H == settings.Height);
                i = i < 0 ? (direction > 0 ? 0 : Resolutions.Length - 1) : Math.Clamp(i + direction, 0, Resolutions.Length - 1);
                (settings.Width, settings.Height) = Resolutions[i];
                break;
            }
            case Row.Fullscreen: settings.Fullscreen = !settings.Fullscreen; break;
            case Row.VSync: settings.VSync = !settings.VSync; break;
            case Row.FrameCap:
            {
                int i = Array.IndexOf(FrameCaps, settings.FrameCap);
                if (i < 0) i = 0;
                settings.FrameCap = FrameCaps[Math.Clamp(i + direction, 0, FrameCaps.Length - 1)];
                break;
            }
            case Row.FieldOfView: settings.FieldOfView = MathF.Round(settings.FieldOfView / 5f) * 5f + direction * 5f; break;
            case Row.InvertY: settings.InvertY = !settings.InvertY; break;
            case Row.MasterVolume:
                if (IsMuted) Unmute?.Invoke();
                settings.MasterVolume = MathF.Round(settings.MasterVolume * 20f + direction) / 20f;
                break;
            case Row.Interstitials:
                if (GameSettings is { } game)
                {
                    game.SetInt(ServiceKeys.Interstitials, InterstitialsOn ? 0 : 1);
                    game.Save();
                }
                return;
            case Row.Controls: Close(); OpenControls?.Invoke(); return;
            case Row.Back: Close(); return;
        }
        settings.Clamp();
        apply(row == Row.Resolution);
    }

    public string Label(Row row) => row switch
    {
        Row.Resolution => "Resolution",
        Row.Fullscreen => "Full screen",
        Row.VSync => "Vertical sync",
        Row.FrameCap => "Frame cap",
        Row.FieldOfView => "Field of view",
        Row.InvertY => "Invert look up/down",
        Row.MasterVolume => "Master volume",
        Row.Interstitials => "Interstitials",
        Row.Controls => "Controls",
        _ => "Back",
    };

    public string Value(Row row) => row switch
    {
        Row.Resolution => $"{settings.Width} x {settings.Height}",
        Row.Fullscreen => settings.Fullscreen ? "On" : "Off",
        Row.VSync => settings.VSync ? "On" : "Off",
        Row.FrameCap => settings.FrameCap == 0 ? "None" : settings.FrameCap.ToString(CultureInfo.InvariantCulture),
        Row.FieldOfView => settings.FieldOfView.ToString("0", CultureInfo.InvariantCulture),
        Row.InvertY => settings.InvertY ? "On" : "Off",
        Row.MasterVolume => (IsMuted ? "Off (" : "") + (settings.MasterVolume * 100).ToString("0", CultureInfo.InvariantCulture) + (IsMuted ? "%)" : "%"),
        Row.Interstitials => InterstitialsOn ? "On" : "Off",
        _ => "",
    };

    // ---- the screen itself, built in the engine's UI model so its system routes mouse, touch, keys and pad to it ----

    // The card is opaque: it opens over the pause screen, whose lines must not show through it.
    static readonly Vector4 Panel = new(0.05f, 0.07f, 0.09f, 1f), ButtonColor = new(0.62f, 0.33f, 0.04f, 1f), Gold = new(1f, 0.82f, 0.3f, 1f);
    UIScreen? root;
    readonly UIText?[] values = new UIText?[Rows.Length];
    Func<UICanvas?>? canvasOfLevel;
    UISystem? system;

    /// <summary>Where the screen is built: the HUD canvas of the running level (made again after a scene load).</summary>
    public void AttachTo(UISystem ui, Func<UICanvas?> canvas)
    {
        system = ui;
        canvasOfLevel = canvas;
    }

    // A canvas whose scene has gone is out of the UI system's routing.
    bool IsLive(UICanvas c) => system is { } ui && ui.Canvases.Contains(c);

    void Show(bool on)
    {
        if (on)
        {
            var canvas = canvasOfLevel?.Invoke();
            if (canvas == null || !IsLive(canvas)) return;
            if (root == null || root.Canvas != canvas) Build(canvas);
            Refresh();
        }
        root?.SetActive(on);
    }

    // Figures are canvas units from the centre, y up as the card is drawn; Place flips them.
    void Build(UICanvas canvas)
    {
        root = canvas.Add(new UIScreen("DesktopSettings") { Order = 100, Back = Close });
        root.Add(new UIImage("Dim") { Color = new Vector4(0, 0, 0, 0.6f) }).Stretch();
        var card = Place(root, new UIImage("Card") { Color = Panel, CornerRadius = 16 }, Vector2.Zero, new Vector2(720, 660));
        Text(card, "Title", "SETTINGS", 36, new Vector2(0, 285), new Vector2(600, 50), Gold, TextAlignment.Center);
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            float y = 225 - i * 48;
            if (row == Row.Controls)
            {
                // In the value column, so the arrow keys step down onto it from the rows above.
                Text(card, "ControlsLabel", Label(row), 24, new Vector2(-150, y), new Vector2(340, 44), Vector4.One, TextAlignment.Left);
                var controls = Button(card, "Controls", "KEYS", new Vector2(178, y), new Vector2(264, 42));
                controls.Clicked += () => Change(Row.Controls, 0);
                continue;
            }
            if (row == Row.Back)
            {
                var back = Button(card, "Back", "BACK", new Vector2(0, y - 20), new Vector2(220, 50));
                back.Clicked += Close;
                continue;
            }
            Text(card, $"{row}Label", Label(row), 24, new Vector2(-150, y), new Vector2(340, 44), Vector4.One, TextAlignment.Left);
            var less = Button(card, $"{row}Less", "<", new Vector2(70, y), new Vector2(48, 42));
            values[i] = Text(card, $"{row}Value", "", 24, new Vector2(178, y), new Vector2(160, 44), Vector4.One, TextAlignment.Center);
            var more = Button(card, $"{row}More", ">", new Vector2(286, y), new Vector2(48, 42));
            less.Clicked += () => { Change(row, -1); Refresh(); };
            more.Clicked += () => { Change(row, +1); Refresh(); };
            if (i == 0) root.DefaultButton = more;
        }
        root.SetActive(false);
    }

    void Refresh()
    {
        for (int i = 0; i < Rows.Length; i++)
            if (values[i] is { } t) t.Text = Value(Rows[i]);
    }

    static T Place<T>(UIElement parent, T e, Vector2 pos, Vector2 size) where T : UIElement
    {
        parent.Add(e).Place(new Vector2(0.5f), size, new Vector2(pos.X, -pos.Y));
        return e;
    }

    static UIText Text(UIElement parent, string name, string text, float size, Vector2 pos, Vector2 box, Vector4 color, TextAlignment align) =>
        Place(parent, new UIText(name, text) { FontSize = size, Color = color, Alignment = align }, pos, box);

    static UIButton Button(UIElement parent, string name, string label, Vector2 pos, Vector2 size)
    {
        var b = Place(parent, new UIButton(name) { Color = ButtonColor, CornerRadius = 8 }, pos, size);
        Text(b, "Label", label, 24, Vector2.Zero, size, Vector4.One, TextAlignment.Center);
        return b;
    }
}
