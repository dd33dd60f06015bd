// The consent pop-up and the privacy pages. "PolicyAgreed" turns 1.0 only through "Yes"; the privacy pages are
// settings, opened in the system browser only when they are plain web addresses.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Services;

/// <summary>A pop-up with a title, a message, one button and the action word that button stands for.</summary>
public sealed class GenericPopUp : Component
{
    public string title = "", msg = "", buttonText = "", action = "";
    public AudioClip? clicked, popupSound;
    public UIScreen? screen;
    UIText? titleText, msgText, buttonLabel;
    AudioSource? source;

    /// <summary>The optional newsletter address; kept as "PlayerGPS" on "Yes" when it is a valid address.</summary>
    public EmailField? email;

    public const string InvalidEmailMessage = "Not a valid e-mail address.";

    protected override void OnStart() => Sound(popupSound);

    public void setPopUp(string label, string des, string btnText, string act)
    {
        title = label;
        msg = des;
        buttonText = btnText;
        action = act;
        if (titleText != null) titleText.Text = label;
        if (msgText != null) msgText.Text = des;
        if (buttonLabel != null) buttonLabel.Text = btnText;
    }

    public void PopUpAction()
    {
        Sound(clicked);
        if (action == "PolicyYes")
        {
            var store = GameStore.Of(Engine);
            var address = email?.Text ?? "";
            if (address.Length > 0)
            {
                // The pop-up stays so the player can mend the address; nothing is kept meanwhile.
                if (!EmailAddress.IsValid(address))
                {
                    if (msgText != null) msgText.Text = InvalidEmailMessage;
                    return;
                }
                store.SetString(StoredKeys.PlayerGPS, address);
            }
            store.SetFloat(StoredKeys.PolicyAgreed, 1.0f);
            store.Save();
        }
        closePopUp();
    }

    public void closePopUp()
    {
        if (screen == null) return;
        screen.Parent?.Remove(screen);
        screen = null;
        Owner.Remove();
    }

    public void Sound(AudioClip? aud)
    {
        if (aud == null || GameStore.Of(Engine).GetString(StoredKeys.Sounds, StoredKeys.SoundsDefault) != "True") return;
        source ??= Owner.Add(new AudioSource());
        source.PlayOneShot(aud);
    }

    /// <summary>Makes the pop-up under <paramref name="parent"/>: its card, texts, the action button and "No".</summary>
    public static GenericPopUp Create(Scene scene, UIElement parent)
    {
        var popup = scene.Create("GenericPopUp").Add(new GenericPopUp());
        var screen = Screen(parent, "PolicyPopUp", 80);
        var card = Card(screen, new Vector2(640, 340));
        popup.titleText = Label(card, "Title", "", 32, new Vector2(0, 120), new Vector2(600, 50), Gold);
        popup.msgText = Label(card, "Message", "", 24, new Vector2(0, 55), new Vector2(600, 60));
        popup.email = popup.Owner.Add(new EmailField());
        popup.email.Build(card, new Vector2(0, -15), new Vector2(460, 44));
        var yes = Button(card, "PolicyYesButton", "Yes", new Vector2(-120, -110), new Vector2(200, 56));
        popup.buttonLabel = (UIText)yes.Find("Label")!;
        yes.Clicked += popup.PopUpAction;
        var no = Button(card, "NoButton", "No", new Vector2(120, -110), new Vector2(200, 56));
        no.Clicked += popup.closePopUp;
        screen.DefaultButton = yes;
        screen.Back = popup.closePopUp;
        screen.SetActive(true);
        popup.screen = screen;
        return popup;
    }

    public UIButton? YesButton => screen?.Find("Card/PolicyYesButton") as UIButton;
    public UIButton? NoButton => screen?.Find("Card/NoButton") as UIButton;
}

/// <summary>Opens the consent pop-up on the 1st, 5th, 9th... enabling in a run, until the player agrees.</summary>
public sealed class PolicyPopUp : Component
{
    // For the whole run, shared by every instance; in the engine's state so a second engine starts at 0.
    sealed class Counter { public int value; }

    public static int PopUpEnablingCounter
    {
        get => GameEngine.Current?.State.Find<Counter>()?.value ?? 0;
        set { if (GameEngine.Current is { } e) e.State.Get<Counter>().value = value; }
    }

    public Func<Scene, UIElement, GenericPopUp> popUpTemplate = GenericPopUp.Create;
    public UIElement? popUpParent;
    public int DelayNextToShow = 3;

    /// <summary>The pop-up this enabling opened, if any.</summary>
    public GenericPopUp? Opened { get; private set; }

    protected override void OnEnabled()
    {
        if (GameStore.Of(Engine).GetFloat(StoredKeys.PolicyAgreed, StoredKeys.PolicyAgreedDefault) != 0f) return;
        if (PopUpEnablingCounter == 0)
        {
            var parent = popUpParent ?? Owner.Scene.FindComponent<UICanvasHost>()?.Canvas;
            if (parent != null)
            {
                Opened = popUpTemplate(Owner.Scene, parent);
                Opened.setPopUp("Privacy Policy Guide", "Do you want to subscribe updates ?", "Yes", "PolicyYes");
            }
            PopUpEnablingCounter++;
            return;
        }
        PopUpEnablingCounter++;
        if (PopUpEnablingCounter > DelayNextToShow) PopUpEnablingCounter = 0;
    }
}

public enum Accounts { None = 0, Account1, Account2, Account3, Account4, Account5, Account6, Account7, Account8, Account9 }

/// <summary>The privacy button: the page of its account in the system browser.</summary>
public sealed class PolicyUI : Component
{
    public Accounts accountName;
    /// <summary>The platform's browser opener (no shell); null opens nothing.</summary>
    public Action<Uri>? open;

    /// <summary>The setting that holds the account's page: 4 and 5 share one, 7 and 8 share one.</summary>
    public static string? PageKey(Accounts account) => account switch
    {
        Accounts.None => null,
        Accounts.Account5 => ServiceKeys.PrivacyPage(4),
        Accounts.Account8 => ServiceKeys.PrivacyPage(7),
        _ => ServiceKeys.PrivacyPage((int)account),
    };

    public Uri? PageAddress()
    {
        if (PageKey(accountName) is not { } key) return null;
        var text = GameStore.Of(Engine).GetString(key, "").Trim();
        if (text.Length == 0) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri;
        GameLog.Problem($"the privacy page '{text}' is not a web address; check the \"{key}\" setting");
        return null;
    }

    public void PrivacyPolicyBtn()
    {
        if (PageAddress() is { } uri) open?.Invoke(uri);
    }
}
