// Builds the "MainMenu" scene: the menu canvas with the main, mission, level, loadout, weapon, settings, exit,
// welcome, no-cash and loading panels, and the components that run them. Every panel is a screen with a default
// button and an Esc/B action, so mouse, keyboard and pad all reach every button.
using System.Globalization;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Content;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Frontend.Shop;
using DeadCircle.Game.Input;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Scenes;

/// <summary>
/// Assembles the front menu as one tree of screens on a single canvas and wires it to the
/// components that run it. Register ties Build to the scene's name; Build makes the backdrop and
/// canvas, creates the MainMenuController, then adds panel after panel, handing elements and click
/// handlers to the controllers as they come into being. The controllers are joined by shared
/// references: the menu, the mission picker and the loadout hold some of the same screen objects.
/// Later panels need earlier objects and the reverse, so several fields are filled long after their
/// owner is made, and the menu component joins its scene object last. A Built with handles to the
/// main pieces goes back to the caller.
/// </summary>
public static class MainMenuScene
{
    public const string Name = FrontendSceneNames.MainMenu;

    /// <summary>What the build made, for the desktop, the built-in player and tests.</summary>
    public sealed class Built
    {
        public required UICanvas Canvas { get; init; }
        public required MainMenuController Menu { get; init; }
        public required MissionSelectionUI Missions { get; init; }
        public required LevelSelectionUI Levels { get; init; }
        public required WeaponPopupController Loadout { get; init; }
        public required WeaponSelectionController Carousel { get; init; }
        /// <summary>
        /// In mission order, so mission m is at index m − 1. This is a separate list from the one
        /// MissionSelectionUI holds, though the buttons in it are the same objects.
        /// </summary>
        public required List<UIButton> MissionButtons { get; init; }
        public required UIButton PlayButton { get; init; }
        public required UIButton TakeCashButton { get; init; }
        public required UIScreen NoCash { get; init; }
        public required Loading Loading { get; init; }
    }

    /// <summary>The shop's lines go here too (the headless front-end run prints them); null keeps them in the log.</summary>
    public sealed class Options
    {
        public Action<string>? Report { get; set; }
        /// <summary>
        /// May be null; it is passed to the menu unchanged.
        /// </summary>
        public IWebPages? WebPages { get; set; }
    }

    /// <summary>
    /// Build runs afresh at each load of the scene, in one go with no progress steps. The library
    /// and options objects are shared between those loads, while onBuilt gets a new Built each
    /// time, so a holder of an earlier one must replace it.
    /// </summary>
    public static void Register(GameEngine engine, LevelLibrary library, Options options, Action<Built>? onBuilt = null) =>
        engine.Scenes.Register(Name, scene => onBuilt?.Invoke(Build(scene, library, options)));

    // The weapon's own colours, lifted a little: the dusk light leaves dark steel almost black against the yard.
    static readonly Engine.Rendering.Material ShopModelMaterial = new("shop weapon", Vector4.One) { Emissive = new Vector3(0.25f) };

    /// <summary>
    /// Runs straight through without yielding, so no frame falls between creating a component and
    /// filling its remaining fields. That is what allows the forward references below, such as the
    /// carousel view that is added before its carousel exists.
    /// </summary>
    public static Built Build(Scene scene, LevelLibrary library, Options options)
    {
        var shop = ShopCatalog.Default;
        // The depot at dusk behind every panel, a slow camera circling it.
        var set = FrontendSet.Build(scene, film: false);
        // The camera that drifts round the set is also the one the weapon carousel is given
        // further down. The drifting object must therefore carry a Camera; without one the null
        // would travel on into the carousel view.
        var eye = FrontendScenes.Drift(set).Get<Engine.Rendering.Camera>()!;
        var root = scene.Create("MenuCanvas");
        root.Tag = "MainCanvas";
        var canvas = root.Add(new UICanvasHost()).Canvas;
        canvas.Name = "MenuCanvas";
        // Positions and sizes below are in units of this 1280×720 layout, mostly measured from the
        // parent's centre with y upwards: the visible area is about ±640 by ±360 at that shape.
        // The 0.5 weighs width and height equally when the window has another shape.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        root.Add(new CanvasFit { canvas = canvas });
        FrontendScenes.Shade(root, canvas, "Shade", 720, 150);
        Label(canvas, "Title", "DEAD CIRCLE", 64, new Vector2(0, 232), new Vector2(900, 90), Gold);

        // The menu's three sounds in their order: click, game start, music.
        var menuObj = root.CreateChild("MainMenuController");
        menuObj.Add(new AudioSource { Clip = SoundLibrary.UiClick(), Volume = 0.8f });
        menuObj.Add(new AudioSource { Clip = SoundLibrary.Beep("start", 660f, 0.25f), Volume = 0.7f });
        // The same clip that the gameplay scene loops. It is synthesised once per process, so the
        // first scene to ask pays for making it and later loads reuse it.
        menuObj.Add(new AudioSource { Clip = GameplaySounds.MusicLoop(), Loop = true });
        var menu = new MainMenuController { startCash = shop.StartCash, webPages = options.WebPages };
        // Null means the level can be played. Otherwise the result is the library's own problem
        // text or, when it has none, a fallback such as "level 2-3 cannot be played". The library
        // is asked at each call, not just once during the build.
        menu.levelProblem = (m, l) => library.Get(m, l).Definition == null ? library.Get(m, l).Problem ?? $"level {m}-{l} cannot be played" : null;

        // Top bar: money and score.
        var bar = Place(canvas, new UIImage("TopBar") { Color = PanelColor, CornerRadius = 12, TakesPointers = false },
            new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 130), new Vector2(700, 64), new Vector2(0.5f, 1));
        var currency = Place(bar, new UIElement("Currency"), Centre, Centre, new Vector2(-160, 0), new Vector2(260, 56));
        Place(currency, new UIImage("MoneyIcon") { Sprite = "coin", Color = Gold, TakesPointers = false }, Centre, Centre, new Vector2(-100, 0), new Vector2(44, 44));
        menu.totalDollarsText = Label(currency, "DollarsText", "0", 30, new Vector2(20, 0), new Vector2(180, 50));
        Label(bar, "ScoreLabel", "SCORE", 20, new Vector2(110, 0), new Vector2(100, 40));
        menu.totalScoreText = Label(bar, "ScoreText", "0", 30, new Vector2(220, 0), new Vector2(140, 50));
        // The bar starts out of sight: its pivot is its upper edge, placed 130 above the canvas
        // top, so with a height of 64 its lower edge is still 66 above the screen. It shows only
        // once its position is changed, which is why the menu needs the reference.
        menu.topBar = bar;
        menu.currencyParent = currency;
        // The coin sound becomes the fourth AudioSource on this object. Keep it after the three
        // above, because their order has a meaning and a source put in front would shift it. The
        // inner Add runs first, so the source is on the object before the burst that plays it.
        var burst = menuObj.Add(new CurrencyBurst { origin = currency, sound = menuObj.Add(new AudioSource { Clip = SoundLibrary.Beep("coins", 2200f, 0.12f), Volume = 0.5f }) });
        menu.spendCurrenyParticles = burst;
        var flying = Place(canvas, new UIImage("CurrencyToAdd") { Color = ButtonColor, CornerRadius = 10, TakesPointers = false }, Centre, Centre, Vector2.Zero, new Vector2(160, 56));
        Label(flying, "Amount", "0", 30, Vector2.Zero, new Vector2(160, 56));
        flying.SetActive(false);
        // One hidden element with its amount label as a child, handed over for the menu to show
        // when it is wanted.
        menu.currencyToAdObj = flying;

        // Main panel.
        var main = Screen(canvas, "MainPanel", 10, dim: false);
        var play = Button(main, "PlayButton", "PLAY", new Vector2(0, 90), new Vector2(320, 70));
        play.Clicked += menu.nextFromMainMenu;
        Button(main, "SettingsButton", "SETTINGS", new Vector2(0, 5), new Vector2(320, 60)).Clicked += menu.settingsOnClick;
        Button(main, "RateUsButton", "RATE US", new Vector2(-85, -75), new Vector2(150, 56)).Clicked += menu.rateUsOnClick;
        Button(main, "MoreGamesButton", "MORE GAMES", new Vector2(85, -75), new Vector2(150, 56)).Clicked += menu.moreGamesOnClick;
        var sound = Button(main, "SoundButton", "", new Vector2(-200, -75), new Vector2(56, 56));
        sound.Clicked += menu.soundsBtnOnClick;
        // The menu has two sound buttons, this one and the one in the settings panel, and both
        // call soundsBtnOnClick. The menu keeps this button itself as soundsImg and the other's
        // label as soundsText, so a change to how the sound state is shown has two places to
        // cover.
        menu.soundsImg = sound;
        Button(main, "ExitButton", "EXIT", new Vector2(0, -160), new Vector2(320, 60)).Clicked += menu.ShowExitUi;
        main.DefaultButton = play;
        main.Back = menu.ShowExitUi;
        menu.mainMenuParent = main;

        // Mission panel.
        var missionsScreen = Screen(canvas, "MissionPanel", 10, dim: false);
        Label(missionsScreen, "Heading", "CHOOSE A MISSION", 36, new Vector2(0, 170), new Vector2(700, 50), Gold);
        var missions = root.CreateChild("MissionSelectionUI").Add(new MissionSelectionUI { mainMenu = menu });
        var missionButtons = new List<UIButton>();
        for (int m = 1; m <= GameController_1.Missions; m++)
        {
            // The click handler needs its own copy: a for loop has a single m that all its lambdas
            // would share, so after the loop every button would report Missions + 1. The level
            // loop below copies l into n for the same reason.
            int id = m;
            // The row is centred for four buttons: x is −360, −120, 120 and 360. A fifth would sit
            // at 600 with its right edge at 705, beyond the 640 half-width of the layout, so more
            // missions need a new spacing.
            var b = Button(missionsScreen, "Mission" + m, "MISSION " + m.ToString(CultureInfo.InvariantCulture), new Vector2(-360 + (m - 1) * 240, 40), new Vector2(210, 140));
            b.Clicked += () => missions.MissionClicked(id);
            // Anchors from (0,0) to (1,1) with no offset or size stretch the lock over the whole
            // button. It takes no pointers, so covering the button does not by itself stop a click
            // from reaching MissionClicked.
            var lockImg = Place(b, new UIImage("Lock") { Sprite = "lock", Color = new Vector4(0, 0, 0, 0.65f), CornerRadius = 10, TakesPointers = false }, new Vector2(0), new Vector2(1), Vector2.Zero, Vector2.Zero);
            Label(lockImg, "LockLabel", "LOCKED", 18, new Vector2(0, -40), new Vector2(210, 30), new Vector4(1, 1, 1, 0.8f));
            lockImg.SetActive(false);
            // The button and lock lists grow together, so index m − 1 means the same mission in
            // both. Adding to one without the other would put a lock on the wrong button.
            missions.missions.Add(b);
            missions.lockImages.Add(lockImg);
            missionButtons.Add(b);
        }
        var missionBack = Button(missionsScreen, "BackButton", "BACK", new Vector2(0, -190), new Vector2(200, 56));
        missionBack.Clicked += menu.backFomMissionSelection;
        missionsScreen.DefaultButton = missionButtons[0];
        missionsScreen.Back = menu.backFomMissionSelection;
        menu.MissionselectionParent = missionsScreen;
        missions.MissionSelectionParent = missionsScreen;

        // Level panel.
        var levelsScreen = Screen(canvas, "LevelPanel", 10, dim: false);
        var levels = root.CreateChild("LevelSelectionUI").Add(new LevelSelectionUI { mainmenucontroller = menu, panel = levelsScreen });
        levels.missionTitle = Label(levelsScreen, "Heading", "MISSION 1", 36, new Vector2(-200, 170), new Vector2(400, 50), Gold);
        levels.lvlNumb = Label(levelsScreen, "LevelNumber", "# 1", 36, new Vector2(200, 170), new Vector2(200, 50));
        for (int l = 1; l <= GameController_1.LevelsPerMission; l++)
        {
            int n = l;
            // Two rows of four: the remainder picks the column and l ≤ 4 the upper row. Level 6
            // gives 5 % 4 = 1, so x = −110 and y = −60. A ninth level would give −330 and −60,
            // exactly on top of level 5.
            var pos = new Vector2(-330 + ((l - 1) % 4) * 220, (l <= 4 ? 70 : -60));
            var b = Button(levelsScreen, "Level" + l, "LEVEL " + l.ToString(CultureInfo.InvariantCulture), pos, new Vector2(190, 100));
            b.Clicked += () => levels.LevelClicked(n);
            var lockImg = Place(b, new UIImage("Lock") { Color = new Vector4(0, 0, 0, 0.65f), CornerRadius = 10, TakesPointers = false }, new Vector2(0), new Vector2(1), Vector2.Zero, Vector2.Zero);
            Place(lockImg, new UIImage("Padlock") { Sprite = "lock", Color = new Vector4(0.85f, 0.85f, 0.8f, 0.95f), TakesPointers = false }, Centre, Centre, new Vector2(0, 8), new Vector2(40, 46));
            // A thin bar just under the button: the button ends at y = −50 and the marker covers
            // −53 to −59.
            var marker = Place(b, new UIImage("NextMarker") { Color = Gold, CornerRadius = 3, TakesPointers = false }, Centre, Centre, new Vector2(0, -56), new Vector2(150, 6));
            marker.SetActive(false);
            // The pulse lives on a scene object of its own, since components are added to scene
            // objects and the marker is a canvas element. It reaches the marker only through its
            // image field.
            root.CreateChild("Pulse" + l).Add(new LevelBtnAnimationController { image = marker });
            // Buttons, locks and markers are three parallel lists with level l at index l − 1;
            // extend them together.
            levels.AllButtons.Add(b);
            levels.stagesArray.Add(lockImg);
            levels.selectedArray.Add(marker);
        }
        var loadoutBtn = Button(levelsScreen, "LoadoutButton", "LOADOUT", new Vector2(120, -190), new Vector2(200, 56));
        loadoutBtn.Clicked += menu.openLoadout;
        Button(levelsScreen, "BackButton", "BACK", new Vector2(-120, -190), new Vector2(200, 56)).Clicked += menu.backFomLevelSelection;
        levelsScreen.DefaultButton = levels.AllButtons[0];
        levelsScreen.Back = menu.backFomLevelSelection;
        menu.levelSelectionParent = levelsScreen;
        menu.levelSelection = levels;
        // Can only be set here, because the mission picker was made before the level panel
        // existed.
        missions.LevelSelectionParent = levelsScreen;

        // Loadout panel.
        var loadoutScreen = Screen(canvas, "LoadoutPanel", 12);
        var card = Card(loadoutScreen, new Vector2(760, 460));
        Label(card, "Heading", "LOADOUT", 36, new Vector2(0, 190), new Vector2(600, 50), Gold);
        var loadout = root.CreateChild("WeaponPopupController").Add(new WeaponPopupController
        {
            mainMenu = menu, Panel = loadoutScreen, throwablePrice = shop.ThrowablePrice, report = options.Report,
        });
        // The label for an empty slot takes index 0, so the guns' icons follow from index 1 in
        // shop order. Adding anything before it, or moving it after the loop, shifts each gun's
        // icon.
        loadout.gunsIcons.Add(Label(card, "Icon_None", "NO WEAPON", 30, new Vector2(-170, 100), new Vector2(360, 60)));
        foreach (var g in shop.Guns)
        {
            // The sprite is looked up by the weapon's name in lower case, so a new gun in the shop
            // needs a sprite under that name.
            var icon = Place(card, new UIImage("Icon_" + g.weaponName) { Sprite = g.weaponName.ToLowerInvariant(), Color = Gold, TakesPointers = false }, Centre, Centre, new Vector2(-230, 100), new Vector2(200, 70));
            Label(icon, "Name", g.weaponName, 26, new Vector2(190, 0), new Vector2(160, 40), Gold);
            loadout.gunsIcons.Add(icon);
        }
        loadout.gunsWarningSign = Label(card, "Warning", "! This weapon is weak for this level", 20, new Vector2(-170, 55), new Vector2(400, 30), new Vector4(1, 0.4f, 0.3f, 1));
        var change = Button(card, "ChangeWeaponButton", "CHANGE WEAPON", new Vector2(170, 100), new Vector2(260, 56));
        change.Clicked += loadout.openGunSelector;
        var block = Place(card, new UIElement("GrenadeBlock"), Centre, Centre, Vector2.Zero, new Vector2(700, 120));
        loadout.grenadesUnlockBlock = block;
        // Lies over the middle of the grenade block, so the two are alternatives: the block starts
        // visible and this label hidden. Hiding the block takes the counts and buy buttons with
        // it, as they are its children.
        loadout.grandesLockedBlock = Label(card, "GrenadesLocked", "GRENADES LOCKED", 22, new Vector2(0, -10), new Vector2(400, 40));
        loadout.grandesLockedBlock.SetActive(false);
        Place(block, new UIImage("GrenadeIcon") { Sprite = "grenade", Color = new Vector4(0.75f, 0.8f, 0.55f, 1), TakesPointers = false }, Centre, Centre, new Vector2(-332, -18), new Vector2(36, 44));
        Label(block, "GrenadeLabel", "GRENADES", 22, new Vector2(-250, 20), new Vector2(160, 30));
        loadout.grenadeQuanityText = Label(block, "GrenadeCount", "0", 30, new Vector2(-250, -20), new Vector2(100, 40));
        // The price is written into the label once, from the same ThrowablePrice that the loadout
        // received above. If the price could change while the menu is open, both labels would need
        // refreshing too.
        var buyGrenade = Button(block, "BuyGrenadeButton", "BUY $" + shop.ThrowablePrice.ToString(CultureInfo.InvariantCulture), new Vector2(-100, 0), new Vector2(170, 56));
        buyGrenade.Clicked += () => loadout.buyGrenadeOnClick();
        Place(block, new UIImage("FlashbangIcon") { Sprite = "flashbang", Color = new Vector4(0.8f, 0.85f, 0.9f, 1), TakesPointers = false }, Centre, Centre, new Vector2(8, -18), new Vector2(34, 44));
        Label(block, "FlashLabel", "FLASH-BANGS", 22, new Vector2(90, 20), new Vector2(180, 30));
        loadout.flashbangQuantityText = Label(block, "FlashCount", "0", 30, new Vector2(90, -20), new Vector2(100, 40));
        var buyFlash = Button(block, "BuyFlashbangButton", "BUY $" + shop.ThrowablePrice.ToString(CultureInfo.InvariantCulture), new Vector2(250, 0), new Vector2(170, 56));
        buyFlash.Clicked += () => loadout.buyFlashbangOnClick();
        var start = Button(card, "StartButton", "START", new Vector2(120, -170), new Vector2(220, 64));
        start.Clicked += menu.nextFromGunSelection;
        loadout.startButton = start;
        Button(card, "BackButton", "BACK", new Vector2(-120, -170), new Vector2(200, 56)).Clicked += menu.backeFromGunSelection;
        loadoutScreen.DefaultButton = start;
        loadoutScreen.Back = menu.backeFromGunSelection;
        menu.loadout = loadout;

        // Weapon carousel.
        // Not dimmed: the models float over the set and a dim would darken them too. A clear sheet still keeps
        // pointers off the panels under it.
        var carouselScreen = Screen(canvas, "WeaponPanel", 12, dim: false);
        Stretch(carouselScreen, new UIImage("Blocker") { Color = Vector4.Zero }).TakesPointers = true;
        FrontendScenes.Shade(root, carouselScreen, "Shade", 720, 140);
        var models = set.Root.CreateChild("Gun3DModels");
        // Its models and carousel fields are completed after the loop, when the holder and the
        // carousel are ready. The windows list is filled inside the loop.
        var view = models.Add(new CarouselModelView { camera = eye, canvas = canvas, panel = carouselScreen, models = null });
        var carousel = root.CreateChild("WeaponSelectionController").Add(new WeaponSelectionController
        {
            mainMenu = menu, panel = carouselScreen, weaponsMainPopupObj = loadoutScreen, report = options.Report,
        });
        // Holds the cards side by side, 470 apart for a width of 420, which leaves gaps of 50. The
        // card with gunIndex 2 sits at x = 940, so the strip has to stand at −940 to bring it to
        // the middle. Positions follow gunIndex, not the order of the list.
        var strip = Place(carouselScreen, new UIElement("Strip"), Centre, Centre, Vector2.Zero, new Vector2(420, 360));
        foreach (var g in shop.Guns)
        {
            // The card is a frame with a clear middle: the model shows through it.
            var entryCard = Place(strip, new UIImage("Entry_" + g.weaponName) { Sprite = "frame", Color = Gold with { W = 0.9f }, CornerRadius = 16, TakesPointers = false },
                Centre, Centre, new Vector2(470 * g.gunIndex, 0), new Vector2(420, 360));
            // The head covers y from 95 to 165 and the foot from −170 to −30. The band between
            // them stays clear for the model, and the window below is centred in it at 30. Moving
            // either plate means moving the window.
            Place(entryCard, new UIImage("Head") { Color = PanelColor, CornerRadius = 12, TakesPointers = false }, Centre, Centre, new Vector2(0, 130), new Vector2(400, 70));
            Place(entryCard, new UIImage("Foot") { Color = PanelColor, CornerRadius = 12, TakesPointers = false }, Centre, Centre, new Vector2(0, -100), new Vector2(400, 140));
            Label(entryCard, "Name", g.weaponName, 40, new Vector2(0, 130), new Vector2(380, 50), Gold);
            var window = Place(entryCard, new UIElement("Gun3DWindow"), Centre, Centre, new Vector2(0, 30), new Vector2(380, 380 / CarouselModelView.WindowAspect));
            // Windows and carousel.weapons are both filled once per pass of this loop, so the same
            // index means the same gun in both.
            view.windows.Add(window);
            var model = models.CreateChild("Gun3D_" + g.weaponName);
            // The spin is on the parent object and the mesh on a child, so the weapon turns about
            // the parent's origin, where the offset below puts its middle.
            model.Add(new RotateBehaviour { RotationAmount = new Vector3(0, 40f, 0) });
            // A gun with no display mesh still gets its card, buttons and an empty model object,
            // so it can be listed and gun3D is never null.
            if (Prefabs.WeaponPrefabs.DisplayMeshFor(g.weaponName) is { } mesh)
            {
                var shape = model.CreateChild("Mesh");
                // Turning about its middle, not about the trigger the shape is drawn from, and one unit long
                // whatever its size, so a pistol fills the window as a rifle does.
                var extent = mesh.BoundsMax - mesh.BoundsMin;
                // The longer of X and Z counts because the spin turns either one across the
                // window. The height is multiplied by the window's width-to-height ratio, so a
                // tall mesh is shrunk until it fits vertically as well. The floor of 0.01 avoids
                // dividing by zero for a mesh without extent.
                float length = MathF.Max(0.01f, MathF.Max(MathF.Max(extent.X, extent.Z), extent.Y * CarouselModelView.WindowAspect));
                shape.Transform.LocalScale = new Vector3(1f / length);
                // The offset is divided by length too, because the mesh is scaled before it is
                // moved. With X from −0.2 to 0.6 and length 0.8, the scaled mesh runs from −0.25
                // to 0.75; its centre 0.2 gives an offset of −0.25, and the result is −0.5 to 0.5.
                shape.Transform.LocalPosition = -(mesh.BoundsMin + mesh.BoundsMax) / 2 / length;
                shape.Add(new Engine.Rendering.MeshRenderer { Mesh = mesh, Material = ShopModelMaterial, ViewModel = true });
            }
            model.SetActive(false);
            Label(entryCard, "Price", "$" + g.gunPrice.ToString(CultureInfo.InvariantCulture), 28, new Vector2(0, -60), new Vector2(380, 40));
            var entry = root.CreateChild("Entry_" + g.weaponName).Add(new WeaponSelectionBtnController
            {
                weaponName = g.weaponName, gunIndex = g.gunIndex, gunPrice = g.gunPrice, image = entryCard, gun3D = model,
            });
            var buy = Button(entryCard, "BuyButton", "BUY", new Vector2(0, -120), new Vector2(200, 56));
            int index = g.gunIndex;
            buy.Clicked += () => carousel.purchaseWeapon(index);
            var select = Button(entryCard, "SelectButton", "SELECT", new Vector2(0, -120), new Vector2(200, 56));
            select.Clicked += () => carousel.selectWeapon(index);
            // BUY, SELECT and the SELECTED label share one spot on the card, and none is hidden
            // here. The entry gets all three because it has to decide which one shows for the
            // gun's current state.
            entry.buyObj = buy;
            entry.selectButton = select;
            entry.selectedText = Label(entryCard, "Selected", "SELECTED", 26, new Vector2(0, -120), new Vector2(200, 56), Gold);
            carousel.weapons.Add(entry);
        }
        carousel.buttonsParent = strip;
        view.carousel = carousel;
        var holder = models.CreateChild("Models");
        // Moves the models under one holder, so they can be switched off together without
        // switching off the view component, which sits on the holder's parent. With keepWorld
        // false their local placement is kept as it is.
        foreach (var e in carousel.weapons) e.gun3D!.Transform.SetParent(holder.Transform, keepWorld: false);
        view.models = holder;
        carousel.previosGunBtn = Button(carouselScreen, "PreviousButton", "<", new Vector2(-300, 0), new Vector2(70, 90));
        carousel.previosGunBtn.Clicked += carousel.previosGunOnClick;
        carousel.nextGunBtn = Button(carouselScreen, "NextButton", ">", new Vector2(300, 0), new Vector2(70, 90));
        carousel.nextGunBtn.Clicked += carousel.nextGunOnClick;
        var done = Button(carouselScreen, "DoneButton", "DONE", new Vector2(0, -240), new Vector2(220, 60));
        done.Clicked += carousel.doneSelection;
        carouselScreen.DefaultButton = done;
        // Esc or B does the same as DONE: the carousel has no separate cancel, so a purchase or
        // selection made here is not undone by leaving this way.
        carouselScreen.Back = carousel.doneSelection;
        loadout.gunsSlector = carouselScreen;
        menu.gunSelectionParent = carouselScreen;

        // Settings panel: the menu's own two settings, and the desktop's screens (one of each, shared with the pause screen).
        var settings = Screen(canvas, "SettingsPanel", 12);
        var sCard = Card(settings, new Vector2(620, 470));
        Label(sCard, "Heading", "SETTINGS", 36, new Vector2(0, 195), new Vector2(500, 50), Gold);
        Label(sCard, "SensitivityLabel", "LOOK", 22, new Vector2(-200, 120), new Vector2(120, 30));
        var slider = Place(sCard, new UISlider("SensitivitySlider") { Color = new Vector4(1, 1, 1, 0.25f), CornerRadius = 6 }, Centre, Centre, new Vector2(60, 120), new Vector2(320, 28));
        // The new value is dropped here, so the handler has to read it from
        // menu.sensitivitySlider. That field must be set before the slider can move.
        slider.ValueChanged += _ => menu.OnSensitivityValueChanged();
        menu.sensitivitySlider = slider;
        var sSound = Button(sCard, "SoundButton", "SOUND", new Vector2(-150, 45), new Vector2(220, 56));
        sSound.Clicked += menu.soundsBtnOnClick;
        // The text is found as the button's first UIText child; if Button made none, soundsText is
        // null.
        menu.soundsText = sSound.Children.OfType<UIText>().FirstOrDefault();
        var display = Button(sCard, "DisplayButton", "DISPLAY", new Vector2(150, 45), new Vector2(220, 56));
        // The settings screen is looked up at the click, not during the build. Without the service
        // the button only makes its click sound.
        display.Clicked += () => { menu.btnClick?.Play(); scene.Engine.Services.Get<ISettingsScreen>()?.Open(); };
        var controlsBtn = Button(sCard, "ControlsButton", "CONTROLS", new Vector2(-150, -30), new Vector2(220, 56));
        var intro = Button(sCard, "IntroButton", "WATCH INTRO", new Vector2(150, -30), new Vector2(220, 56));
        intro.Clicked += () => { menu.btnClick?.Play(); scene.Engine.Scenes.LoadInBackground(FrontendSceneNames.Intro); };
        var sBack = Button(sCard, "BackButton", "BACK", new Vector2(0, -170), new Vector2(200, 56));
        sBack.Clicked += menu.backFromSetting;
        settings.DefaultButton = sBack;
        settings.Back = menu.backFromSetting;
        menu.settingsObj = settings;
        // The window's screens exist only on the desktop; a headless run has neither.
        settings.ActiveChanged += on =>
        {
            // The check runs when the panel opens, so a settings screen registered after this
            // build is still found, and DISPLAY is hidden when there is none.
            if (!on) return;
            display.SetActive(scene.Engine.Services.Get<ISettingsScreen>() != null);
        };
        var keys = root.CreateChild("DesktopControls").Add(new DesktopControls());
        var controls = ControlsScreen.Build(root, canvas, keys);
        // Wired apart from the button's creation because the controls screen needs the canvas and
        // the key component first.
        controlsBtn.Clicked += () => { menu.btnClick?.Play(); controls.Open(); };

        // Pop-ups over the panels.
        var exit = Screen(canvas, "ExitConfirm", 40);
        var eCard = Card(exit, new Vector2(520, 240));
        Label(eCard, "Title", "QUIT THE GAME?", 36, new Vector2(0, 60), new Vector2(480, 50), Gold);
        Button(eCard, "QuitYesButton", "QUIT", new Vector2(-110, -60), new Vector2(180, 56)).Clicked += menu.ShowExitUi_Yes;
        var no = Button(eCard, "QuitNoButton", "CANCEL", new Vector2(110, -60), new Vector2(180, 56));
        no.Clicked += menu.ShowExitUi_No;
        exit.DefaultButton = no; // a stray Enter must not close the game
        exit.Back = menu.ShowExitUi_No;
        menu.ExitUiPopup = exit;

        var welcome = Screen(canvas, "Welcome", 30);
        var wCard = Card(welcome, new Vector2(560, 260));
        Label(wCard, "Title", "WELCOME, AGENT", 36, new Vector2(0, 70), new Vector2(500, 50), Gold);
        Label(wCard, "Text", "Take your start cash for the shop.", 22, new Vector2(0, 20), new Vector2(500, 30));
        var take = Button(wCard, "TakeCashButton", "TAKE $" + shop.StartCash.ToString(CultureInfo.InvariantCulture), new Vector2(0, -65), new Vector2(240, 60));
        take.Clicked += menu.takeStartCashOnClick;
        welcome.DefaultButton = take;
        // Esc or B also takes the cash, so the welcome cannot be dismissed without it.
        welcome.Back = menu.takeStartCashOnClick;
        menu.welcomeMsgObj = welcome;

        var noCash = Screen(canvas, "NoCashPanel", 45);
        var nCard = Card(noCash, new Vector2(520, 220));
        Label(nCard, "Title", "NOT ENOUGH DOLLARS", 32, new Vector2(0, 50), new Vector2(480, 50), Gold);
        var nBack = Button(nCard, "BackButton", "BACK", new Vector2(0, -50), new Vector2(200, 56));
        var noCashPanel = root.CreateChild("NoCahPanel").Add(new NoCahPanel { backBtn = nBack, panel = noCash });
        noCash.DefaultButton = nBack;
        noCash.Back = noCashPanel.BackButtonPress;
        // The loadout gets the same screen that NoCahPanel closes over; its number of 45 puts it
        // in front of the loadout's 12.
        loadout.noCashPanel = noCash;

        var loadingScreen = Screen(canvas, "LoadingScreen", 60);
        Stretch(loadingScreen, new UIImage("Black") { Color = new Vector4(0, 0, 0, 0.9f) });
        var barBack = Place(loadingScreen, new UIImage("BarBack") { Color = new Vector4(1, 1, 1, 0.15f), CornerRadius = 6, TakesPointers = false }, Centre, Centre, new Vector2(0, -40), new Vector2(600, 24));
        // The fill starts at 0 and the text below is made for 0 as well, so bar and text agree
        // when the screen first appears.
        var fill = Stretch(barBack, new UIImage("Fill") { Color = Gold, CornerRadius = 6, FillMethod = FillMethod.Horizontal, FillAmount = 0 });
        var loadingText = Label(loadingScreen, "LoadingText", Loading.Text(0), 30, new Vector2(0, 20), new Vector2(600, 50));
        var loading = root.CreateChild("Loading").Add(new Loading { loadingSlider = fill, loadingText = loadingText });
        menu.loadingScreen = loadingScreen;
        menu.loading = loading;

        var problem = Place(canvas, new UIText("ProblemText", "") { FontSize = 22, Color = new Vector4(1, 0.5f, 0.4f, 1) }, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1100, 40));
        problem.SetActive(false);
        menu.problemText = problem;

        // Enter, Esc or a click before the main panel's entrance brings it at once.
        canvas.Back = menu.SkipToMainPanel;
        // Added only after its panels, texts and controllers are set, so whatever the engine calls
        // on the component finds them in place. A field assigned below this line would lose that
        // guarantee.
        menuObj.Add(menu);
        return new Built
        {
            Canvas = canvas, Menu = menu, Missions = missions, Levels = levels, Loadout = loadout, Carousel = carousel,
            MissionButtons = missionButtons, PlayButton = play, TakeCashButton = take, NoCash = noCash, Loading = loading,
        };
    }
}
