// The terrorist soldiers alive in one engine's scenes: whom a hurt soldier alerts, a bomb reaches and a flash-bang dazes.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Terrorist;

public sealed class TerroristRoster
{
    /// <summary>Enabled soldiers, in the order they came on.</summary>
    public readonly List<TerroristController> Live = new(64);

    /// <summary>Flash-bangs that reached soldiers.</summary>
    public int FlashBangs
    {
        get => tally?.FlashBangs ?? 0;
        private set { if (tally != null) tally.FlashBangs = value; }
    }

    CombatTally? tally;

    // A death inside the loop takes its soldier off the list, so every sweep walks a copy; a blast's hurt raises
    // the alert inside it, so each kind of sweep has a copy of its own.
    TerroristController[] alertScratch = new TerroristController[64], flashScratch = new TerroristController[64], blastScratch = new TerroristController[64];

    public static TerroristRoster For(GameEngine engine)
    {
        var r = engine.Services.Get<TerroristRoster>();
        if (r == null) engine.Services.Set(r = new TerroristRoster { tally = CombatTally.For(engine) });
        return r;
    }

    int Snapshot(ref TerroristController[] scratch)
    {
        if (scratch.Length < Live.Count) scratch = new TerroristController[Live.Count * 2];
        Live.CopyTo(scratch);
        return Live.Count;
    }

    /// <summary>Every soldier gets <see cref="TerroristController.getAlert"/>.</summary>
    public void AlertAll()
    {
        int n = Snapshot(ref alertScratch);
        for (int i = 0; i < n; i++) alertScratch[i].getAlert();
        Array.Clear(alertScratch, 0, n);
    }

    /// <summary>The flash-bang: every soldier is dazed.</summary>
    public void FlashAll()
    {
        int n = Snapshot(ref flashScratch);
        if (n > 0) FlashBangs++;
        for (int i = 0; i < n; i++) flashScratch[i].MakeEnemyFlash();
        Array.Clear(flashScratch, 0, n);
    }

    /// <summary>The remote bomb: 100 damage to every soldier within <paramref name="radius"/> metres of the bomb
    /// (a bomb at one end of a compound does not kill a sniper at the other). Returns how many it reached.</summary>
    public int Blast(Vector3 bomb, float radius, Transform? player)
    {
        int n = Snapshot(ref blastScratch), hit = 0;
        var from = player?.Position ?? bomb;
        for (int i = 0; i < n; i++)
        {
            var t = blastScratch[i];
            if (Vector3.Distance(t.Transform.Position, bomb) > radius) continue;
            hit++;
            t.damageHit(TerroristController.BombDamage, from, from, player, true, true, false);
        }
        Array.Clear(blastScratch, 0, n);
        return hit;
    }
}
