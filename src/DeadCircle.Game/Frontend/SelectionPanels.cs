// The mission and level panels of the main menu: the chosen mission and level go into the progress object; a click
// on an unlocked level starts the game half a second later.
using System.Globalization;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Frontend;

public sealed class MissionSelectionUI : Component
{
    public UIElement? MissionSelectionParent, LevelSelectionParent;
    public List<UIElement> missions = new();
    public List<UIElement> selectedImages = new();
    /// <summary>Lock overlays over the mission buttons, same indexing as <see cref="missions"/>.</summary>
    public List<UIElement> lockImages = new();
    public UIText? missionsText;
    public List<string> missionDetails = ["Mission 1", "Mission 2", "Mission 3"];
    public UIElement? nextBtn;
    public int currentMissionId = 1;
    public MainMenuController? mainMenu;

    protected override void OnCreated()
    {
        SetMissions();
        if (MissionSelectionParent != null) MissionSelectionParent.ActiveChanged += on => { if (on) Opened(); else currentMissionId = 1; };
    }

    /// <summary>Each opening reads the stored progress afresh: a mission finished in the gameplay scene has opened
    /// the next one by the time the panel shows again.</summary>
    public void Opened()
    {
        var progress = GameController_1.Instance;
        for (int i = 0; i < missions.Count; i++)
        {
            bool open = progress.IsMissionUnlocked(i + 1);
            if (missions[i] is UIButton b) b.Interactable = open;
            if (i < lockImages.Count) lockImages[i].SetActive(!open);
        }
    }

    public void SetMissions()
    {
        for (int i = 0; i < missions.Count; i++) missions[i].SetActive(i < 5);
    }

    public void MissionClicked(int id)
    {
        // A locked mission never opens, whatever reached this handler.
        if (!GameController_1.Instance.IsMissionUnlocked(id)) return;
        mainMenu?.btnClick?.Play();
        currentMissionId = id;
        GameController_1.Instance.SelectedMission = id;
        MissionSelectionParent?.SetActive(false);
        LevelSelectionParent?.SetActive(true);
    }

    public void NextButton()
    {
        var progress = GameController_1.Instance;
        if (progress.getUnlockedMissions() >= currentMissionId) progress.SelectedMission = currentMissionId;
    }

    public void setDetails()
    {
        if (missionsText != null && currentMissionId - 1 < missionDetails.Count) missionsText.Text = missionDetails[currentMissionId - 1];
    }

    public void setSelectedImage()
    {
        foreach (var s in selectedImages) s.SetActive(false);
        if (currentMissionId - 1 < selectedImages.Count) selectedImages[currentMissionId - 1].SetActive(true);
    }

    public void ShowNextBtn() => nextBtn?.SetActive(true);
    public void HideNextBtn() => nextBtn?.SetActive(false);
}

public sealed class LevelSelectionUI : Component
{
    public int unlockedLevels = 1;
    public int currentLevelId = 1;
    public List<UIElement> stagesArray = new();
    public List<UIButton> AllButtons = new();
    public List<UIElement> selectedArray = new();
    public UIText? lvlNumb;
    public UIText? missionTitle;
    public MainMenuController? mainmenucontroller;
    /// <summary>The panel whose showing is this component's opening.</summary>
    public UIScreen? panel;
    public List<LevelBtnController> legacyButtons = new();

    protected override void OnCreated()
    {
        if (panel != null) panel.ActiveChanged += on => { if (on) Opened(); };
    }

    /// <summary>What the panel does each time it opens: the mission's progress read afresh and the locks drawn.</summary>
    public void Opened()
    {
        Time.TimeScale = 1f;
        var progress = GameController_1.Instance;
        currentLevelId = progress.getUnlockedLevelsByMission(progress.SelectedMission);
        unlockedLevels = Math.Clamp(progress.getUnlockedLevelsByMission(progress.SelectedMission), 1, GameController_1.LevelsPerMission);
        currentLevelId = unlockedLevels;
        CancelCall(nameof(gooddelay));
        StopSequence(nameof(DrawLocks));
        StartSequence(DrawLocks(), nameof(DrawLocks));
        setDetails();
        showSelectedLevel();
        if (missionTitle != null) missionTitle.Text = "MISSION " + progress.SelectedMission.ToString(CultureInfo.InvariantCulture);
        foreach (var b in legacyButtons) b.Refresh();
    }

    IEnumerator<Wait> DrawLocks()
    {
        for (int i = 0; i < stagesArray.Count; i++)
        {
            bool open = i < unlockedLevels;
            stagesArray[i].SetActive(!open);
            if (i < AllButtons.Count) AllButtons[i].Interactable = open;
        }
        yield return Wait.Seconds(0.2);
    }

    /// <summary>True while a click's start is pending.</summary>
    public bool StartPending { get; private set; }

    public void LevelClicked(int lvlNumb)
    {
        // A locked level never starts, whatever reached this handler.
        if (lvlNumb > unlockedLevels || lvlNumb < 1) return;
        mainmenucontroller?.levelSelected(lvlNumb);
        currentLevelId = lvlNumb;
        setDetails();
        showSelectedLevel();
        GameController_1.Instance.SelectedLevel = currentLevelId;
        Globals.currentLevelNumber = GameController.LevelNumberOf(GameController_1.Instance.SelectedMission, currentLevelId);
        StartPending = true;
        CallLater(nameof(gooddelay), 0.5f, gooddelay);
    }

    public void NextButton()
    {
        if (currentLevelId <= unlockedLevels) GameController_1.Instance.SelectedLevel = currentLevelId;
    }

    public void setDetails()
    {
        if (lvlNumb != null) lvlNumb.Text = "# " + currentLevelId.ToString(CultureInfo.InvariantCulture);
    }

    public void showSelectedLevel()
    {
        foreach (var s in selectedArray) s.SetActive(false);
        if (selectedArray.Count >= currentLevelId && currentLevelId >= 1) selectedArray[currentLevelId - 1].SetActive(true);
    }

    public void gooddelay()
    {
        StartPending = false;
        mainmenucontroller?.nextFromlevelSelection();
    }
}

/// <summary>A level button's lock and next-level marker from the global "LevelsCleared" count.</summary>
public sealed class LevelBtnController : Component
{
    public int levelNumber;
    public UIElement? selectedCircle, lockImage;

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        int c = GameStore.Of(Engine).GetInt(StoredKeys.LevelsCleared, StoredKeys.LevelsClearedDefault);
        lockImage?.SetActive(false);
        selectedCircle?.SetActive(false);
        if (levelNumber > c + 1) { lockImage?.SetActive(true); return; }
        if (levelNumber == c + 1)
        {
            selectedCircle?.SetActive(true);
            Globals.currentLevelNumber = levelNumber;
        }
    }
}
