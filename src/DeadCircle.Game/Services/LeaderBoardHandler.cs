// The one place gameplay reports score and achievement-worthy moments. The score is stored; the achievement hooks
// take their report and record nothing further (no online board on the desktop).
using DeadCircle.Engine;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Services;

/// <summary>
/// Scores and reports take separate paths: AddScore changes the stored score and leaves Reports
/// alone, while the six hooks at the end only raise Reports. The achievement ids are loaded on
/// creation, and no method here reads them afterwards.
/// </summary>
public sealed class LeaderBoardHandler : Component
{
    /// <summary>
    /// The field names double as setting names through nameof, so renaming one changes the key its
    /// id is looked up under. A new achievement needs a field here, an entry in AchievementNames
    /// and an assignment in LoadAchievementIds; the compiler reports neither of the last two if
    /// forgotten.
    /// </summary>
    public string killOneEnemy = "", plantOneBomb = "", killOneEnemyWithHeadShot = "", killOneEnemyWithGrenade = "",
        killWithM1911 = "", killWithShotGun = "", killWithMp4 = "", killWithMp5 = "", killWithSniper = "", killWithAk47 = "",
        killWithKnife = "", hostagesSaved = "", kill20Enemies = "", kill50Enemies = "", kill100Enemies = "",
        kill100WithHeadShot = "", kill50WithGrenades = "", plant20Bombs = "", plant50Bombs = "", plant100Bombs = "",
        kill30WithM1911 = "", kill30WithShotGun = "", kill30WithMp4 = "", kill30WithMp5 = "", kill30WithSniper = "",
        kill30WithAk47 = "", kill30WithKnife = "";

    /// <summary>
    /// A copy of the stored total as of this component's last AddScore. It stays 0 until then, even
    /// when the store already holds a score.
    /// </summary>
    public int currentScore;

    /// <summary>
    /// Can be null, so callers have to allow for a scene without a handler.
    /// </summary>
    public static LeaderBoardHandler? instance => SceneInstance<LeaderBoardHandler>.Value;

    /// <summary>How many reports each hook has taken in this scene (what a board would be told).</summary>
    public int Reports { get; private set; }

    /// <summary>The achievements in their board order; each id is the stored setting "Achievement." + the name.</summary>
    public static readonly string[] AchievementNames =
    [
        nameof(killOneEnemy), nameof(plantOneBomb), nameof(killOneEnemyWithHeadShot), nameof(killOneEnemyWithGrenade),
        nameof(killWithM1911), nameof(killWithShotGun), nameof(killWithMp4), nameof(killWithMp5), nameof(killWithSniper),
        nameof(killWithAk47), nameof(killWithKnife), nameof(hostagesSaved), nameof(kill20Enemies), nameof(kill50Enemies),
        nameof(kill100Enemies), nameof(kill100WithHeadShot), nameof(kill50WithGrenades), nameof(plant20Bombs),
        nameof(plant50Bombs), nameof(plant100Bombs), nameof(kill30WithM1911), nameof(kill30WithShotGun),
        nameof(kill30WithMp4), nameof(kill30WithMp5), nameof(kill30WithSniper), nameof(kill30WithAk47), nameof(kill30WithKnife),
    ];

    protected override void OnCreated()
    {
        // Paired with the Release in OnRemoved; both pass this component itself.
        SceneInstance<LeaderBoardHandler>.Claim(this);
        LoadAchievementIds();
    }

    /// <summary>Takes every achievement id from the stored settings (empty, as before, where none is set).</summary>
    public void LoadAchievementIds()
    {
        var store = GameStore.Of(Engine);
        // The empty default means an unset id overwrites whatever the field held, so calling the
        // method again refreshes every id.
        string Id(string name) => store.GetString(ServiceKeys.Achievement(name), "");
        killOneEnemy = Id(nameof(killOneEnemy)); plantOneBomb = Id(nameof(plantOneBomb));
        killOneEnemyWithHeadShot = Id(nameof(killOneEnemyWithHeadShot)); killOneEnemyWithGrenade = Id(nameof(killOneEnemyWithGrenade));
        killWithM1911 = Id(nameof(killWithM1911)); killWithShotGun = Id(nameof(killWithShotGun)); killWithMp4 = Id(nameof(killWithMp4));
        killWithMp5 = Id(nameof(killWithMp5)); killWithSniper = Id(nameof(killWithSniper)); killWithAk47 = Id(nameof(killWithAk47));
        killWithKnife = Id(nameof(killWithKnife)); hostagesSaved = Id(nameof(hostagesSaved));
        kill20Enemies = Id(nameof(kill20Enemies)); kill50Enemies = Id(nameof(kill50Enemies)); kill100Enemies = Id(nameof(kill100Enemies));
        kill100WithHeadShot = Id(nameof(kill100WithHeadShot)); kill50WithGrenades = Id(nameof(kill50WithGrenades));
        plant20Bombs = Id(nameof(plant20Bombs)); plant50Bombs = Id(nameof(plant50Bombs)); plant100Bombs = Id(nameof(plant100Bombs));
        kill30WithM1911 = Id(nameof(kill30WithM1911)); kill30WithShotGun = Id(nameof(kill30WithShotGun)); kill30WithMp4 = Id(nameof(kill30WithMp4));
        kill30WithMp5 = Id(nameof(kill30WithMp5)); kill30WithSniper = Id(nameof(kill30WithSniper)); kill30WithAk47 = Id(nameof(kill30WithAk47));
        kill30WithKnife = Id(nameof(kill30WithKnife));
    }
    protected override void OnRemoved() => SceneInstance<LeaderBoardHandler>.Release(this);

    /// <summary>
    /// Adds to the running total; the argument is the gain, not the new score. Nothing is clamped,
    /// so a negative value lowers the total.
    /// </summary>
    public void AddScore(int score)
    {
        var store = GameStore.Of(Engine);
        // Starts from the stored value rather than the field, so the total carries on from earlier
        // handlers: with 300 stored, AddScore(50) gives 350 even though currentScore was still 0.
        currentScore = store.GetInt(StoredKeys.CurrentScore, StoredKeys.CurrentScoreDefault) + score;
        store.SetInt(StoredKeys.CurrentScore, currentScore);
        // Comes after SetInt so that the save includes the new total.
        store.Save();
    }

    /// <summary>
    /// This hook and the five below share one counter: two kills and a bomb make Reports 3, with no
    /// record of which hook was called.
    /// </summary>
    public void BombPlanted() => Reports++;
    public void EnemyKilled() => Reports++;
    public void HeadShotKilled() => Reports++;
    /// <summary>
    /// The gun id is not used, so every gun counts alike.
    /// </summary>
    public void SpecialGunKilled(int gunId) => Reports++;
    public void GrenadeKill() => Reports++;
    public void HostagesSaved() => Reports++;
}
