// The weapon carousel, its entries, the loadout panel and the no-cash panel: weapons, grenades and flash-bangs
// bought with "Dollars", and the main weapon taken into a level.
using System.Globalization;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Frontend.Shop;

/// <summary>
/// Runs the weapon shop and the loadout panel over one shared state, the stored settings: money,
/// owned guns, the chosen gun index and throwable counts. The carousel buys or chooses a gun and
/// saves it, and the loadout panel reads that choice back each time it opens, so the two pass
/// nothing directly. Each carousel entry draws its own buttons from the store and its fade from the
/// index in view. Opening a panel drives the work: entries refresh first, then any first-opening
/// step runs. The no-cash panel appears when a throwable costs more than the player has.
/// </summary>
public sealed class WeaponSelectionBtnController : Component
{
    public string weaponName = "";
    public int gunIndex;
    public int gunPrice;
    public UIElement? selectButton, selectedText, buyObj;
    /// <summary>The weapon's lit 3-D model, turning in view while this entry is the one shown.</summary>
    public SceneObject? gun3D;
    /// <summary>The entry's card, whose alpha shows which entry is in view.</summary>
    public UIImage? image;
    /// <summary>
    /// The alpha that OnFrame moves the card towards; setUpNewIndex sets it to 0.9 for the entry in
    /// view and 0.5 for the others.
    /// </summary>
    float fadeTarget = 0.5f;

    protected override void OnEnabled() => ShowState();

    /// <summary>
    /// The model is a separate scene object, so it has to be hidden explicitly when the entry goes.
    /// </summary>
    protected override void OnDisabled() => gun3D?.SetActive(false);

    /// <summary>
    /// Shows one of three states from the store: buy, select or selected. With nothing chosen the
    /// index reads -1, which matches no entry, so an owned gun offers its select button.
    /// </summary>
    public void ShowState()
    {
        var store = GameStore.Of(Engine);
        bool owned = store.GetInt(StoredKeys.GunBought(gunIndex), StoredKeys.GunBoughtDefault) != 0;
        int s = store.GetInt(StoredKeys.SelectedGunIndex, StoredKeys.SelectedGunIndexShopDefault);
        buyObj?.SetActive(!owned);
        selectedText?.SetActive(owned && s == gunIndex);
        selectButton?.SetActive(owned && s != gunIndex);
    }

    public void setUpNewIndex(int index)
    {
        gun3D?.SetActive(gunIndex == index);
        bool inView = gunIndex == index;
        if (image != null)
        {
            // The card starts from the opposite end and fades to its target: 0.5 up to 0.9 in
            // view, 0.9 down to 0.5 otherwise. At 1 alpha per second that takes about 0.4 s.
            image.Alpha = inView ? 0.5f : 0.9f;
            // Only the entry in view takes clicks and the focus: the others sit off to the sides.
            image.GroupInteractable = inView;
        }
        fadeTarget = inView ? 0.9f : 0.5f;
    }

    protected override void OnFrame()
    {
        // Once the alpha equals the target nothing more is written until setUpNewIndex restarts
        // the fade.
        if (image == null || image.Alpha == fadeTarget) return;
        image.Alpha = GameController.MoveTowards(image.Alpha, fadeTarget, 1f * Time.FrameDeltaTime);
    }
}

public sealed class WeaponSelectionController : Component
{
    /// <summary>
    /// The entry in view, which is not necessarily the chosen gun; scrolling changes this without
    /// touching the store.
    /// </summary>
    public int currentGunIndex;
    public UIButton? nextGunBtn, previosGunBtn;
    public UIElement? buttonsParent;
    /// <summary>
    /// A position in this list doubles as the shop index in the stored keys, so each entry's
    /// gunIndex must equal its position.
    /// </summary>
    public List<WeaponSelectionBtnController> weapons = new();
    public UIScreen? weaponsMainPopupObj;
    public UIScreen? panel;
    public MainMenuController? mainMenu;
    /// <summary>Where each shop action is told (the headless front-end run prints it).</summary>
    public Action<string>? report;

    public static WeaponSelectionController? instance => SceneInstance<WeaponSelectionController>.Value;

    IStoredSettings Store => GameStore.Of(Engine);

    protected override void OnCreated()
    {
        if (panel != null) panel.ActiveChanged += on =>
        {
            // Closing needs no work. On opening, ShowState must come before FirstOpening, because
            // ShowChosen judges ownership by whether the buy buttons are visible.
            if (!on) return;
            SceneInstance<WeaponSelectionController>.Claim(this);
            foreach (var w in weapons) w.ShowState();
            updateButtonsInfo();
            FirstOpening();
        };
    }

    protected override void OnRemoved() => SceneInstance<WeaponSelectionController>.Release(this);

    void FirstOpening()
    {
        var store = Store;
        if (store.HasKey(StoredKeys.UserFirstTime)) return;
        // The marker is saved before the purchase, so a refused attempt is not repeated at the
        // next opening. Only the key's existence counts, not its value.
        store.SetInt(StoredKeys.UserFirstTime, 0);
        store.Save();
        purchaseWeapon(0);
    }

    public void nextGunOnClick() => Scroll(+1);
    public void previosGunOnClick() => Scroll(-1);

    void Scroll(int by)
    {
        // The inner Max keeps the upper bound at 0 for an empty list, where Clamp would throw on a
        // maximum of -1. At either end the clamp returns the current index, so the click does
        // nothing and makes no sound.
        int to = Math.Clamp(currentGunIndex + by, 0, Math.Max(0, weapons.Count - 1));
        if (to == currentGunIndex) return;
        mainMenu?.btnClick?.Play();
        currentGunIndex = to;
        // The strip runs left to right: the entry in view sits in the middle.
        if (buttonsParent != null) Tweener.For(Engine).Move(buttonsParent, new Vector2(-470 * currentGunIndex, 0), 0.4f).SetEase(Ease.OutBack);
        updateButtonsInfo();
    }

    public void updateButtonsInfo()
    {
        if (previosGunBtn != null) previosGunBtn.Interactable = currentGunIndex != 0;
        if (nextGunBtn != null) nextGunBtn.Interactable = currentGunIndex != weapons.Count - 1;
        foreach (var w in weapons) w.setUpNewIndex(currentGunIndex);
    }

    /// <summary>Buys weapon <paramref name="index"/> when the player has strictly more than its price. The money,
    /// the ownership and the choice go to disk in one save, so a crash cannot take the money and keep the gun.</summary>
    public bool purchaseWeapon(int index)
    {
        // The unsigned cast rejects negative indexes with the same test, as -1 becomes a huge
        // number.
        if ((uint)index >= (uint)weapons.Count) return false;
        var store = Store;
        var entry = weapons[index];
        // Owned already (a second click before the buy button went away): choosing it is all that is left to do.
        if (store.GetInt(StoredKeys.GunBought(index), StoredKeys.GunBoughtDefault) != 0) { selectWeapon(index); return false; }
        int d = Money.Dollars(store);
        // Having exactly the price is not enough here, unlike for throwables: a gun at 1000 is
        // refused with 1000 Dollars, and with 1001 it leaves 1.
        if (d <= entry.gunPrice) return false;
        mainMenu?.btnClick?.Play();
        store.SetInt(StoredKeys.SelectedGunIndex, index);
        store.SetInt(StoredKeys.GunBought(index), 1);
        store.SetInt(StoredKeys.Dollars, d - entry.gunPrice);
        store.Save();
        mainMenu?.updateDollarsText();
        mainMenu?.showSpendCurrencyParticles();
        report?.Invoke(string.Create(CultureInfo.InvariantCulture, $"shop: bought {entry.weaponName} for {entry.gunPrice} Dollars"));
        ShowChosen(index, touchBuy: true);
        return true;
    }

    /// <summary>
    /// Stores an owned gun as the choice. purchaseWeapon also ends here for a gun already owned,
    /// before playing its own click, so the sound is heard once.
    /// </summary>
    public void selectWeapon(int index)
    {
        if ((uint)index >= (uint)weapons.Count) return;
        var store = Store;
        if (store.GetInt(StoredKeys.GunBought(index), StoredKeys.GunBoughtDefault) == 0) return; // not owned: nothing to choose
        mainMenu?.btnClick?.Play();
        store.SetInt(StoredKeys.SelectedGunIndex, index);
        store.Save();
        ShowChosen(index, touchBuy: false);
    }

    /// <summary>
    /// Updates the buttons after a buy or a choice without rereading the store. Only a purchase has
    /// to hide the buy button.
    /// </summary>
    void ShowChosen(int index, bool touchBuy)
    {
        var e = weapons[index];
        e.selectButton?.SetActive(false);
        e.selectedText?.SetActive(true);
        if (touchBuy) e.buyObj?.SetActive(false);
        for (int i = 0; i < weapons.Count; i++)
        {
            // A visible buy button means the gun is not owned, so it gets no select button. An
            // entry without a buy button counts as owned.
            if (i == index || weapons[i].buyObj is { ActiveSelf: true }) continue;
            weapons[i].selectButton?.SetActive(true);
            weapons[i].selectedText?.SetActive(false);
        }
    }

    public void doneSelection()
    {
        mainMenu?.btnClick?.Play();
        panel?.SetActive(false);
        weaponsMainPopupObj?.SetActive(true);
    }

    /// <summary>A chosen weapon that is not owned (a hand-edited store) falls back to the pistol, said once.</summary>
    public static int EnsureOwnedSelection(IStoredSettings store)
    {
        int s = store.GetInt(StoredKeys.SelectedGunIndex, StoredKeys.SelectedGunIndexShopDefault);
        // -1 (none chosen) and 0 (the pistol) pass through without an ownership check. A stored 3
        // without gun 3 owned is overwritten with 0, so the next call finds nothing to report.
        if (s <= 0 || store.GetInt(StoredKeys.GunBought(s), StoredKeys.GunBoughtDefault) != 0) return s;
        GameLog.Problem($"the chosen weapon (shop gun {s}) is not owned; taking the pistol instead");
        store.SetInt(StoredKeys.SelectedGunIndex, 0);
        store.Save();
        return 0;
    }
}

/// <summary>
/// The loadout panel: shows the chosen gun and the throwable counts, gates the start button and
/// sells throwables. It keeps no money or counts of its own; they are read from the store when
/// needed.
/// </summary>
public sealed class WeaponPopupController : Component
{
    public UIButton? startButton;
    public UIElement? gunsWarningSign;
    /// <summary>
    /// Icon 0 stands for no gun chosen, so shop gun s has icon s + 1.
    /// </summary>
    public List<UIElement> gunsIcons = new();
    /// <summary>
    /// A copy of the stored choice, refreshed only by checkGunStats.
    /// </summary>
    public int selectedGunIndex;
    public UIScreen? gunsSlector;
    public UIElement? grenadesUnlockBlock, grandesLockedBlock;
    public UIText? grenadeQuanityText, flashbangQuantityText;
    public MainMenuController? mainMenu;
    public UIScreen? noCashPanel;
    public UIElement? noVideoEffect;
    public UIScreen? Panel;
    public int throwablePrice = 600;
    public Action<string>? report;

    public static WeaponPopupController? instance => SceneInstance<WeaponPopupController>.Value;

    IStoredSettings Store => GameStore.Of(Engine);

    protected override void OnCreated()
    {
        if (Panel != null) Panel.ActiveChanged += on => { if (on) Opened(); };
    }

    protected override void OnRemoved() => SceneInstance<WeaponPopupController>.Release(this);

    public void Show() => Panel?.SetActive(true);

    void Opened()
    {
        SceneInstance<WeaponPopupController>.Claim(this);
        foreach (var icon in gunsIcons) icon.SetActive(false);
        var store = Store;
        // The first opening sets the choice to gun 0, replacing whatever was stored, before
        // checkGunStats reads it.
        if (!store.HasKey(StoredKeys.FirstTime))
        {
            store.SetInt(StoredKeys.FirstTime, 0);
            store.SetInt(StoredKeys.SelectedGunIndex, 0);
            store.Save();
        }
        checkGunStats();
    }

    public void checkGunStats()
    {
        var store = Store;
        // Runs before the read below because it may rewrite the stored choice.
        WeaponSelectionController.EnsureOwnedSelection(store);
        int s = store.GetInt(StoredKeys.SelectedGunIndex, StoredKeys.SelectedGunIndexShopDefault);
        selectedGunIndex = s;
        int level = Globals.currentLevelNumber;
        foreach (var icon in gunsIcons) icon.SetActive(false);
        // With no gun chosen the level cannot be started.
        if (s == -1)
        {
            if (gunsIcons.Count > 0) gunsIcons[0].SetActive(true);
            if (startButton != null) startButton.Interactable = false;
            gunsWarningSign?.SetActive(true);
        }
        else
        {
            if (s + 1 < gunsIcons.Count) gunsIcons[s + 1].SetActive(true);
            gunsWarningSign?.SetActive(false);
            if (startButton != null) startButton.Interactable = true;
            // Only a warning; start stays enabled. Gun 0 is flagged from level 3 and gun 1 from
            // level 9, so gun 1 at level 8 shows no sign.
            if ((level > 2 && s == 0) || (level > 8 && s < 2)) gunsWarningSign?.SetActive(true);
        }
        grandesLockedBlock?.SetActive(false);
        grenadesUnlockBlock?.SetActive(true);
        ShowCounts();
    }

    /// <summary>True when the warning says the chosen weapon is too weak for the level.</summary>
    public bool IsWarningShown => gunsWarningSign is { ActiveSelf: true };

    void ShowCounts()
    {
        var store = Store;
        if (grenadeQuanityText != null) grenadeQuanityText.Text = Count(store.GetInt(StoredKeys.Grenades, StoredKeys.GrenadesDefault));
        if (flashbangQuantityText != null) flashbangQuantityText.Text = Count(store.GetInt(StoredKeys.Flashbang, StoredKeys.FlashbangDefault));
    }

    /// <summary>
    /// A negative stored count is shown as 0.
    /// </summary>
    static string Count(int n) => Math.Max(0, n).ToString(CultureInfo.InvariantCulture);

    public void openGunSelector()
    {
        mainMenu?.btnClick?.Play();
        Panel?.SetActive(false);
        gunsSlector?.SetActive(true);
    }

    public bool buyGrenadeOnClick() => Buy(StoredKeys.Grenades, "grenade");
    public bool buyFlashbangOnClick() => Buy(StoredKeys.Flashbang, "flash-bang");

    /// <summary>
    /// Shared by both throwables; the key decides which count grows. Exactly the price is enough:
    /// 600 Dollars at a price of 600 buys one and leaves 0.
    /// </summary>
    bool Buy(string key, string what)
    {
        mainMenu?.btnClick?.Play();
        var store = Store;
        int d = Money.Dollars(store);
        if (d < throwablePrice)
        {
            noCashPanel?.SetActive(true);
            return false;
        }
        // A negative count is treated as 0, so a stored -2 becomes 1 after the purchase, not -1.
        int owned = Math.Max(0, store.GetInt(key, 0));
        // Both in one save: the money never leaves without the item.
        store.SetInt(StoredKeys.Dollars, d - throwablePrice);
        store.SetInt(key, owned + 1);
        store.Save();
        mainMenu?.updateDollarsText();
        mainMenu?.showSpendCurrencyParticles();
        ShowCounts();
        report?.Invoke(string.Create(CultureInfo.InvariantCulture, $"shop: bought a {what} for {throwablePrice} Dollars"));
        return true;
    }

    /// <summary>
    /// Gives throwables without taking money. Zero or negative amounts are ignored, so this cannot
    /// reduce a count.
    /// </summary>
    public void AddGrenade(bool isFlash, int amount)
    {
        if (amount <= 0) return;
        var store = Store;
        string key = isFlash ? StoredKeys.Flashbang : StoredKeys.Grenades;
        store.SetInt(key, Math.Max(0, store.GetInt(key, 0)) + amount);
        store.Save();
        mainMenu?.showSpendCurrencyParticles();
        ShowCounts();
    }

    public void OffEffect() => noVideoEffect?.SetActive(false);
}

public sealed class NoCahPanel : Component
{
    public UIButton? backBtn, watchVideoBtn;
    public UIElement? noCashEffect;
    public UIScreen? panel;
    /// <summary>
    /// OnEnabled can run many times; without this flag each run would subscribe the back button
    /// again. It stays false while there is no button, so a later enable can still hook one.
    /// </summary>
    bool hooked;

    protected override void OnEnabled()
    {
        if (backBtn != null && !hooked) { backBtn.Clicked += BackButtonPress; hooked = true; }
    }

    public void BackButtonPress() => panel?.SetActive(false);
    public void DisableEffect() => noCashEffect?.SetActive(false);
}
