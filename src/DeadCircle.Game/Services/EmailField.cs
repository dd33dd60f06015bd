// The consent pop-up's optional e-mail line for the newsletter: click it and type; the address is checked before it
// is kept, and it is never written to the log.
using System.Net.Mail;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Services;

public static class EmailAddress
{
    /// <summary>The longest address a mail server takes.</summary>
    public const int MaxLength = 254;

    /// <summary>One plain address, "name@host.domain": no display name, no spaces or control characters, no list.</summary>
    public static bool IsValid(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return false;
        foreach (var c in text) if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or ',' or ';' or '"') return false;
        int at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@')) return false;
        var domain = text[(at + 1)..];
        if (domain.Length < 3 || !domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains("..")) return false;
        return MailAddress.TryCreate(text, out var parsed) && parsed.Address == text && parsed.DisplayName.Length == 0;
    }
}

public sealed class EmailField : Component
{
    public const string Placeholder = "e-mail for updates (optional)";

    UIButton? box;
    UIText? shown;
    string text = "";

    public bool Focused { get; private set; }

    /// <summary>The address as typed, trimmed.</summary>
    public string Text => text.Trim();

    public UIButton? Box => box;

    public void Build(UIElement card, Vector2 pos, Vector2 size)
    {
        box = Place(card, new UIButton("EmailField") { Color = new Vector4(1, 1, 1, 0.12f), CornerRadius = 6 }, Centre, Centre, pos, size);
        shown = Label(box, "Text", "", 20, Vector2.Zero, size - new Vector2(16, 0));
        box.Clicked += () => { Focused = !Focused; Show(); };
        Show();
    }

    /// <summary>Types as a keyboard would (tests and the frame's typed text both come here).</summary>
    public void Type(string typed)
    {
        foreach (var c in typed)
            if (!char.IsControl(c) && !char.IsWhiteSpace(c) && text.Length < EmailAddress.MaxLength) text += c;
        Show();
    }

    public void Erase()
    {
        if (text.Length > 0) text = text[..^1];
        Show();
    }

    protected override void OnFrame()
    {
        if (!Focused || box is not { ActiveInHierarchy: true }) return;
        if (Input.TypedText.Length > 0) Type(Input.TypedText);
        if (Input.WasPressed(Key.Backspace)) Erase();
    }

    void Show()
    {
        if (shown == null) return;
        bool empty = text.Length == 0;
        shown.Text = empty && !Focused ? Placeholder : text + (Focused ? "_" : "");
        shown.Color = empty && !Focused ? new Vector4(1, 1, 1, 0.45f) : Vector4.One;
    }
}
