// The one place gameplay reports score and achievement-worthy moments. The score is stored; the achievement hooks
// take their report and record nothing further (no online board on the desktop).
using DeadCircle.Engine;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Services;

public sealed class LeaderBoardHandler : Component
{
    public string killOneEnemy = "", plantOneBomb = "", killOneEnemyWithHeadShot = "", killOneEnemyWithGrenade = "",
        killWithM1911 = "", killWithShotGun = "", killWithMp4 = "", killWithMp5 = "", killWithSniper = "", killWithAk47 = "",
        killWithKnife = "", hostagesSaved = "", kill20Enemies = "", kill50Enemies = "", kill100Enemies = "",
        kill100WithHeadShot = "", kill50WithGrenades = "", plant20Bombs = "", plant50Bombs = "", plant100Bombs = "",
        kill30WithM1911 = "", kill30WithShotGun = "", kill30WithMp4 = "", kill30WithMp5 = "", kill30WithSniper = "",
        kill30WithAk47 = "", kill30WithKnife = "";

    public int currentScore;

    public static LeaderBoardHandler? instance => SceneInstance<LeaderBoardHandler>.Value;

    /// <summary>How many reports each hook has taken in this scene (what a board would be told).</summary>
    public int Reports { get; private set; }

    protected override void OnCreated() => SceneInstance<LeaderBoardHandler>.Claim(this);
    protected override void OnRemoved() => SceneInstance<LeaderBoardHandler>.Release(this);

    public void AddScore(int score)
    {
        var store = GameStore.Of(Engine);
        currentScore = store.GetInt(StoredKeys.CurrentScore, StoredKeys.CurrentScoreDefault) + score;
        store.SetInt(StoredKeys.CurrentScore, currentScore);
        store.Save();
    }

    public void BombPlanted() => Reports++;
    public void EnemyKilled() => Reports++;
    public void HeadShotKilled() => Reports++;
    public void SpecialGunKilled(int gunId) => Reports++;
    public void GrenadeKill() => Reports++;
    public void HostagesSaved() => Reports++;
}
