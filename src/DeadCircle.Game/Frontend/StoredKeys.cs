// Every stored-settings key the game reads or writes, with its type and the default a reader passes.
namespace DeadCircle.Game.Frontend;

public static class StoredKeys
{
    /// <summary>Text, default "1_1": highest mission "_" highest level in it.</summary>
    public const string unlockedMissions = "unlockedMissions";
    public const string unlockedMissionsDefault = "1_1";

    /// <summary>Text, default mission + "_1": the per-mission progress ("unlockedMissions2" for mission 2).</summary>
    public static string UnlockedMissionKey(int mission) =>
        (uint)mission < (uint)missionKeys.Length ? missionKeys[mission] : MissionKey(mission);

    // Read at every win; made once.
    static readonly string[] missionKeys = [.. Enumerable.Range(0, 10).Select(MissionKey)];
    static string MissionKey(int mission) => unlockedMissions + mission.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string UnlockedMissionDefault(int mission) => ProgressText.Format(mission, 1);

    /// <summary>Int, default 0: the player's money.</summary>
    public const string Dollars = "Dollars";
    public const int DollarsDefault = 0;

    /// <summary>Int: the main weapon taken into a level. The shop reads it with −1 (none chosen yet), the
    /// gameplay controller with 0.</summary>
    public const string SelectedGunIndex = "SelectedGunIndex";
    public const int SelectedGunIndexShopDefault = -1;
    public const int SelectedGunIndexGameplayDefault = 0;

    /// <summary>Int, default 0: 1 when the weapon of that shop index is owned ("Gun0Bought").</summary>
    public static string GunBought(int gunIndex) => "Gun" + gunIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Bought";
    public const int GunBoughtDefault = 0;

    /// <summary>Int, default 0: grenades owned.</summary>
    public const string Grenades = "Grenades";
    public const int GrenadesDefault = 0;

    /// <summary>Int, default 0: flash-bangs owned.</summary>
    public const string Flashbang = "Flashbang";
    public const int FlashbangDefault = 0;

    /// <summary>Int, default 0: highest level cleared (level-button lock display).</summary>
    public const string LevelsCleared = "LevelsCleared";
    public const int LevelsClearedDefault = 0;

    /// <summary>Int, default 1: 1 = sound on (listener volume 1), 0 = off.</summary>
    public const string Sound = "Sound";
    public const int SoundDefault = 1;

    /// <summary>Float 0..1, default 0.5: look sensitivity as a slider value.</summary>
    public const string Sensitivity = "Sensitivity";
    public const float SensitivityDefault = 0.5f;

    /// <summary>Float, default 0.5: last position of the HUD sensitivity slider.</summary>
    public const string MySliderValue = "MySliderValue";
    public const float MySliderValueDefault = 0.5f;

    /// <summary>Int, default 0: 1 once the welcome start cash was taken.</summary>
    public const string StartCashAwarded = "StartCashAwarded";
    public const int StartCashAwardedDefault = 0;

    /// <summary>Int, default 0: accumulated score.</summary>
    public const string CurrentScore = "CurrentScore";
    public const int CurrentScoreDefault = 0;

    /// <summary>Float, default 0.0: 1.0 once the player agreed to receive updates.</summary>
    public const string PolicyAgreed = "PolicyAgreed";
    public const float PolicyAgreedDefault = 0f;

    /// <summary>Text, no default (existence is tested first): contact text for the subscription.</summary>
    public const string PlayerGPS = "PlayerGPS";

    /// <summary>Text, default empty: country code of the device's position.</summary>
    public const string Country = "Country";
    public const string CountryDefault = "";

    /// <summary>Int, existence only: the loadout panel's first-opening selection was made.</summary>
    public const string FirstTime = "FirstTime";

    /// <summary>Int, existence only: the shop's first-opening purchase of weapon 0 was attempted.</summary>
    public const string UserFirstTime = "UserFirstTime";

    /// <summary>Int, written 1 when level 5 was failed; nothing reads it.</summary>
    public const string isLevel5FailedOnce = "isLevel5FailedOnce";

    /// <summary>Text, default "NotPlayed": "Played" once the intro cinematic started.</summary>
    public const string Animation = "Animation";
    public const string AnimationDefault = "NotPlayed";

    /// <summary>Text, default empty: the generic pop-up plays its sounds only when "True".</summary>
    public const string Sounds = "Sounds";
    public const string SoundsDefault = "";

    /// <summary>Int, default 0: the framework menu's game mode (0 story, 1 faction war, 2 wave survival).</summary>
    public const string GameType = "Game Type";
    public const int GameTypeDefault = 0;
}
