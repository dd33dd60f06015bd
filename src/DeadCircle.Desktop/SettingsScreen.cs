// The desktop settings screen (resolution, full screen, vsync, frame cap, field of view, mouse, invert Y, volume), applied at once.
using System.Globalization;
using System.Numerics;
using DeadCircle.Desktop.Rendering;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Input;
using Raylib_cs;
using GamepadButton = DeadCircle.Engine.Input.GamepadButton;

namespace DeadCircle.Desktop;

public sealed class SettingsScreen : ISettingsScreen
{
    public enum Row { Resolution, Fullscreen, VSync, FrameCap, FieldOfView, MouseSensitivity, InvertY, MasterVolume, Back }

    public static readonly (int W, int H)[] Resolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];
    public static readonly int[] FrameCaps = [0, 30, 60, 90, 120, 144, 240];

    static readonly Row[] Rows = Enum.GetValues<Row>();
    const float RowHeight = 46, PanelWidth = 620;

    readonly DesktopSettings settings;
    readonly Action<bool> apply;
    readonly Action save;
    int selected;

    public bool IsOpen { get; private set; }
    public Row Selected => Rows[selected];

    /// <param name="apply">puts the settings into effect; true when the window size was changed here</param>
    public SettingsScreen(DesktopSettings settings, Action<bool> apply, Action save)
    {
        this.settings = settings;
        this.apply = apply;
        this.save = save;
    }

    public void Open() { IsOpen = true; selected = 0; }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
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
            case Row.MouseSensitivity: settings.MouseSensitivity = MathF.Round(settings.MouseSensitivity * 10f + direction) / 10f; break;
            case Row.InvertY: settings.InvertY = !settings.InvertY; break;
            case Row.MasterVolume: settings.MasterVolume = MathF.Round(settings.MasterVolume * 20f + direction) / 20f; break;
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
        Row.MouseSensitivity => "Mouse sensitivity",
        Row.InvertY => "Invert look up/down",
        Row.MasterVolume => "Master volume",
        _ => "Back",
    };

    public string Value(Row row) => row switch
    {
        Row.Resolution => $"{settings.Width} x {settings.Height}",
        Row.Fullscreen => settings.Fullscreen ? "On" : "Off",
        Row.VSync => settings.VSync ? "On" : "Off",
        Row.FrameCap => settings.FrameCap == 0 ? "None" : settings.FrameCap.ToString(CultureInfo.InvariantCulture),
        Row.FieldOfView => settings.FieldOfView.ToString("0", CultureInfo.InvariantCulture),
        Row.MouseSensitivity => settings.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture),
        Row.InvertY => settings.InvertY ? "On" : "Off",
        Row.MasterVolume => (settings.MasterVolume * 100).ToString("0", CultureInfo.InvariantCulture) + "%",
        _ => "",
    };

    /// <summary>Keyboard, pad and pointer while open: up/down choose, left/right change, Enter or a click activates, Escape leaves.</summary>
    public void Frame(InputState input)
    {
        if (!IsOpen) return;
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East)) { Close(); return; }
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.W) || input.WasPressed(GamepadButton.DPadUp)) selected = (selected + Rows.Length - 1) % Rows.Length;
        if (input.WasPressed(Key.Down) || input.WasPressed(Key.S) || input.WasPressed(GamepadButton.DPadDown)) selected = (selected + 1) % Rows.Length;
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.A) || input.WasPressed(GamepadButton.DPadLeft)) Change(Selected, -1);
        if (input.WasPressed(Key.Right) || input.WasPressed(Key.D) || input.WasPressed(GamepadButton.DPadRight)) Change(Selected, +1);
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(GamepadButton.South)) Change(Selected, +1);
        if (!IsOpen) return;

        var size = input.ScreenSize;
        var p = input.PointerPosition;
        var (x0, y0) = Origin(size);
        int hover = (int)MathF.Floor((p.Y - y0) / RowHeight);
        if (p.X >= x0 && p.X <= x0 + PanelWidth && hover >= 0 && hover < Rows.Length)
        {
            if (input.PointerDelta != Vector2.Zero) selected = hover;
            if (input.WasPressed(PointerButton.Left))
            {
                selected = hover;
                // The left third of the value column steps down, the rest steps up.
                Change(Rows[hover], p.X < x0 + PanelWidth * 0.5f + (PanelWidth * 0.5f) / 3f ? -1 : +1);
            }
        }
        if (input.WheelDelta != 0) Change(Selected, input.WheelDelta > 0 ? 1 : -1);
    }

    static (float X, float Y) Origin(Vector2 screen) =>
        ((screen.X - PanelWidth) * 0.5f, (screen.Y - RowHeight * Rows.Length) * 0.5f + 30);

    internal void Draw(UiRenderer ui, int width, int height)
    {
        if (!IsOpen) return;
        var (x0, y0) = Origin(new Vector2(width, height));
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 170));
        ui.TextCentered("Settings", new Vector2(width / 2f, y0 - 40), 40, Color.White);
        for (int i = 0; i < Rows.Length; i++)
        {
            float y = y0 + i * RowHeight;
            bool sel = i == selected;
            Raylib.DrawRectangle((int)x0, (int)y + 3, (int)PanelWidth, (int)RowHeight - 6, sel ? new Color(70, 90, 60, 230) : new Color(30, 32, 30, 210));
            ui.Text(Label(Rows[i]), new Vector2(x0 + 16, y + 11), 24, Color.White);
            if (Rows[i] == Row.Back) continue;
            float vx = x0 + PanelWidth * 0.5f;
            ui.Text("<", new Vector2(vx + 8, y + 11), 24, sel ? Color.Yellow : Color.Gray);
            ui.TextCentered(Value(Rows[i]), new Vector2(vx + PanelWidth * 0.25f, y + RowHeight * 0.5f), 24, Color.White);
            ui.Text(">", new Vector2(x0 + PanelWidth - 24, y + 11), 24, sel ? Color.Yellow : Color.Gray);
        }
        ui.TextCentered("Arrows or mouse to change, Esc to go back", new Vector2(width / 2f, y0 + Rows.Length * RowHeight + 24), 20, Color.LightGray);
    }
}
