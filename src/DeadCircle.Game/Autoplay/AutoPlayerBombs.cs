// The built-in player's charges: walks to a bomb pickup and a plant place, works the plant controls a player has
// (the bomb button and the held plant button of a keypad spot, the plant button of a zone), then gets well clear of
// the blast and waits out the countdown before going on through the opened way. It knows what a player sees: the
// red marks on the floor, the charge lying on the ground, the HUD's buttons and countdown.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Bombs;
using DeadCircle.Game.Gameplay.Hostages;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Metres kept beyond the blast's kill distance while a charge counts down.</summary>
    public float blastMargin = 7f;
    /// <summary>Quiet seconds (nobody fought, nothing landing on it) it waits out before a plant: the plant puts
    /// the gun away, so a man on its heels would find it with its hands full.</summary>
    public float quietBeforePlant = 8f;
    double lastFightAt = double.NegativeInfinity;

    readonly List<TriggerObjectBehaviour> bombSpots = new(4);
    readonly List<PlayerTriggerController> bombZones = new(4);
    readonly List<BombCollisionController> bombPickups = new(4);
    SceneObject? bombsScannedFor;
    // The place (or pickup) walked to, and when the walk was last planned.
    Vector3 bombGoal;
    bool hasBombGoal;
    double bombPlannedAt = double.NegativeInfinity;
    // The plant controls: when the button showed, and whether the plant button is held.
    double bombButtonSeenAt = -1;
    bool plantHeld;
    double handsAskedAt = double.NegativeInfinity;
    // Standing in a zone whose plant button stays grey: step out and back in.
    double stuckInZoneSince = -1;
    Vector3? stepOutTo;
    // The charge counting down and the place it is waited out from.
    PlantedBombBehaviour? ticking;
    Vector3 shelter;
    bool hasShelter;

    void ResetBombs()
    {
        bombsScannedFor = null;
        hasBombGoal = false;
        bombButtonSeenAt = -1;
        plantHeld = false;
        handsAskedAt = double.NegativeInfinity;
        lastFightAt = double.NegativeInfinity;
        stuckInZoneSince = -1;
        stepOutTo = null;
        ticking = null;
        hasShelter = false;
        goalChosenAt = double.NegativeInfinity;
    }

    /// <summary>Charges still owed to the level's objective.</summary>
    bool BombsOwed()
    {
        var lc = gc?.level ?? LevelController.instance;
        return lc is { isBombPlant: true } && lc.plantedBombCount < lc.totalLevelBombs;
    }

    /// <summary>The bomb work of this frame, layered over the mode's plan: a countdown always sends it clear (still
    /// shooting if it fights), planting holds it still, and with nobody in view it goes to plant.</summary>
    Plan BombWork(Plan plan, Vector3 eye, Vector3 position, double now)
    {
        var ui = gc?.ui;
        if (ui == null || gc!.LevelObject == null) return plan;
        ScanBombPieces(gc.LevelObject);
        var nav = NavigationSystem.For(Engine);
        if (Fighting) lastFightAt = now;

        // A charge counting down: out of the dead circle, and wait there.
        if (gc.plantedBombBehaviour is { IsArmed: true } armed && !(gc.plantBomb is { IsPlanting: true }))
        {
            plantHeld = false;
            if (!ReferenceEquals(armed, ticking)) { ticking = armed; hasShelter = FindShelter(nav, position, armed.Transform.Position); bombPlannedAt = double.NegativeInfinity; }
            if (!hasShelter) return plan;
            float safe = gc.playerDistanceFromBomb + blastMargin * 0.5f;
            if (Flat(position - armed.Transform.Position) > safe && Flat(position - shelter) < 2f) return plan with { MoveTo = position, Move = false };
            var to = WalkTo(nav, position, shelter, now);
            return target == null ? Looking(eye, position, to) with { Move = true } : plan with { MoveTo = to, Move = true };
        }
        ticking = null;

        // The hands view is up or coming up, or the charge is being set: hold the plant button, stand still.
        bool handsUp = ui.bombHUD is { ActiveInHierarchy: true };
        var plant = gc.plantBomb;
        if (plant is { IsPlanting: true } || handsUp || now - handsAskedAt < 2.0)
        {
            hands.ReleaseFire(now);
            if (handsUp && plant is { IsHolding: false, IsPlanting: false } && !plantHeld)
            {
                plantHeld = true;
                ui.StartBombPlant(true);
            }
            // The ring is full: let go.
            if (plantHeld && plant is { IsPlanting: true }) { plantHeld = false; ui.StartBombPlant(false); }
            return plan with { MoveTo = position, Move = false };
        }
        plantHeld = false;

        // A man being fought keeps the view, terrorists as much as patrols: walking off to plant turned its back on them.
        if (!BombsOwed() || Fighting) return plan;

        bool canPlant = (ui.newBombButton is { ActiveInHierarchy: true } && PlantBomb.CanPlantAt(ui.BombTrigger))
                        || ui.bombBtn is { ActiveInHierarchy: true, Interactable: true };
        if (canPlant && !gc.IsBombCountingDown && now - Math.Max(lastFightAt, lastHurtAt) < quietBeforePlant)
        {
            // Fresh from a fight: hold the spot, watching the way the fighting was, for whoever follows.
            bombButtonSeenAt = -1;
            return new Plan(lastSeen + new Vector3(0, 1.4f, 0), position, false);
        }
        // In a keypad spot: the bomb button, pressed once it shows.
        if (ui.newBombButton is { ActiveInHierarchy: true } && PlantBomb.CanPlantAt(ui.BombTrigger) && !gc.IsBombCountingDown)
        {
            if (bombButtonSeenAt < 0 || now - bombButtonSeenAt > 6) bombButtonSeenAt = now;
            if (now - bombButtonSeenAt >= buttonDelay) { ui.EnableBombHands(true); bombButtonSeenAt = -1; handsAskedAt = now; }
            return plan with { MoveTo = position, Move = false };
        }
        // In a zone with the charge in hand: the plant button.
        if (ui.bombBtn is { ActiveInHierarchy: true, Interactable: true } button && !gc.IsBombCountingDown)
        {
            if (bombButtonSeenAt < 0 || now - bombButtonSeenAt > 6) bombButtonSeenAt = now;
            if (now - bombButtonSeenAt >= buttonDelay) { button.Click(); bombButtonSeenAt = -1; }
            return plan with { MoveTo = position, Move = false };
        }

        if (stepOutTo is { } outside)
        {
            if (Flat(position - outside) < 1f) { stepOutTo = null; bombPlannedAt = double.NegativeInfinity; }
            else return Looking(eye, position, WalkTo(nav, position, outside, now)) with { Move = true };
        }

        bool holdingCharge = ui.bombBtn is { ActiveInHierarchy: true };
        if (!ChosenBombGoal(nav, position, holdingCharge, now, out var goal, out bool isZone)) return plan;
        if (!hasBombGoal || Vector3.DistanceSquared(goal, bombGoal) > 0.25f) { bombGoal = goal; hasBombGoal = true; bombPlannedAt = double.NegativeInfinity; }
        if (isZone && Flat(position - goal) < 1.2f)
        {
            // In the zone but the button stays grey (walked in before the charge was in hand): out and in again.
            if (stuckInZoneSince < 0) stuckInZoneSince = now;
            if (now - stuckInZoneSince > buttonDelay + 1.0)
            {
                stuckInZoneSince = -1;
                var away = position - (gc.fpsPlayer?.Forward ?? -Vector3.UnitZ) * 4f;
                stepOutTo = nav.SampleNearest(away, 3f, out var p) ? p : position + new Vector3(4, 0, 0);
            }
            return plan with { MoveTo = position, Move = false };
        }
        stuckInZoneSince = -1;
        var next = WalkTo(nav, position, goal, now);
        return Looking(eye, position, next) with { Move = true };
    }

    /// <summary>Looking along the way it walks, level, the way a player heads somewhere.</summary>
    Plan Looking(Vector3 eye, Vector3 position, Vector3 moveTo)
    {
        var heading = moveTo - position;
        heading.Y = 0;
        if (heading.LengthSquared() < 1e-4f) heading = new Vector3(0, 0, -1);
        return new Plan(eye + Vector3.Normalize(heading) * 10f, moveTo, true);
    }

    /// <summary>The next corner of a walk to <paramref name="goal"/>, re-planned now and then.</summary>
    Vector3 WalkTo(NavigationSystem nav, Vector3 position, Vector3 goal, double now)
    {
        if (Flat(position - goal) < 1.5f) return goal;
        if (now - bombPlannedAt > 1.5 || !route.HasPath)
        {
            bombPlannedAt = now;
            route.GoTo(nav, position, goal);
        }
        if (route.Steer(nav, position, out var to)) return to;
        // Close enough that the route let it go: the last steps straight in.
        return goal;
    }

    void ScanBombPieces(SceneObject level)
    {
        if (ReferenceEquals(bombsScannedFor, level)) return;
        bombsScannedFor = level;
        bombSpots.Clear();
        bombZones.Clear();
        bombPickups.Clear();
        level.GetAllInChildren(bombSpots, includeInactive: true);
        level.GetAllInChildren(bombZones, includeInactive: true);
        bombZones.RemoveAll(z => !z.isPlantBombLevel);
        level.GetAllInChildren(bombPickups, includeInactive: true);
    }

    /// <summary>The nearest reachable place that still takes a charge (a zone only with a charge in hand), else the
    /// nearest reachable pickup when a zone waits for one.</summary>
    // The choice of where to plant next, kept a moment: it weighs a path search to every spot, zone and pickup,
    // which every frame was most of what the built-in player cost on a bomb level.
    double goalChosenAt = double.NegativeInfinity;
    bool goalChosen, goalIsZone, goalForCharge;
    Vector3 chosenGoal;
    const double GoalRethink = 0.5;

    bool ChosenBombGoal(NavigationSystem nav, Vector3 position, bool holdingCharge, double now, out Vector3 goal, out bool isZone)
    {
        if (now - goalChosenAt >= GoalRethink || now < goalChosenAt || holdingCharge != goalForCharge)
        {
            goalChosen = NextBombGoal(nav, position, holdingCharge, out chosenGoal, out goalIsZone);
            goalChosenAt = now;
            goalForCharge = holdingCharge;
        }
        goal = chosenGoal;
        isZone = goalIsZone;
        return goalChosen;
    }

    bool NextBombGoal(NavigationSystem nav, Vector3 position, bool holdingCharge, out Vector3 goal, out bool isZone)
    {
        goal = default;
        isZone = false;
        float best = float.MaxValue;
        bool zoneWaiting = false;
        foreach (var s in bombSpots)
        {
            if (!PlantBomb.CanPlantAt(s.Owner)) continue;
            Consider(s.Owner.Transform.Position, false, ref best, ref goal, ref isZone);
        }
        foreach (var z in bombZones)
        {
            if (!z.Owner.ActiveInHierarchy || z.zoneBomb is not { } bomb || bomb.ActiveSelf || bomb.Get<PlantedBombBehaviour>() is { HasBlown: true }) continue;
            if (!holdingCharge) { zoneWaiting |= Reachable(nav, position, z.Transform.Position); continue; }
            Consider(z.Owner.Transform.Position, true, ref best, ref goal, ref isZone);
        }
        if (best < float.MaxValue) return true;
        if (!zoneWaiting) return false;
        foreach (var p in bombPickups)
        {
            if (!p.Owner.ActiveInHierarchy) continue;
            Consider(p.Transform.Position, false, ref best, ref goal, ref isZone);
        }
        return best < float.MaxValue;

        void Consider(Vector3 at, bool zone, ref float best, ref Vector3 goal, ref bool isZone)
        {
            var floor = at;
            if (nav.SampleNearest(at, 3f, out var p)) floor = p;
            float d = Flat(floor - position);
            if (d >= best || !Reachable(nav, position, floor)) return;
            best = d;
            goal = floor;
            isZone = zone;
        }
    }

    // Asked of every spot, zone and pickup twice a second: the answer alone, not a path over the level each time.
    static bool Reachable(NavigationSystem nav, Vector3 from, Vector3 to)
    {
        var status = nav.Reach(from, to, out var end);
        return status == PathStatus.Complete || (status == PathStatus.Partial && Flat(end - to) < 1.5f);
    }

    /// <summary>A place well outside the blast that can be walked to: of the level's combing places past the kill
    /// distance, the nearest with a way there.</summary>
    bool FindShelter(NavigationSystem nav, Vector3 position, Vector3 bomb)
    {
        float safe = (gc?.playerDistanceFromBomb ?? 20f) + blastMargin;
        var places = route.Places;
        Span<int> picks = stackalloc int[6];
        Span<float> dists = stackalloc float[6];
        int n = 0;
        for (int i = 0; i < places.Count; i++)
        {
            if (Flat(places[i] - bomb) < safe) continue;
            float d = Flat(places[i] - position);
            int at = n < picks.Length ? n++ : picks.Length - 1;
            if (at == picks.Length - 1 && n == picks.Length && d >= dists[at]) continue;
            picks[at] = i;
            dists[at] = d;
            for (int k = at; k > 0 && dists[k] < dists[k - 1]; k--)
            {
                (dists[k], dists[k - 1]) = (dists[k - 1], dists[k]);
                (picks[k], picks[k - 1]) = (picks[k - 1], picks[k]);
            }
        }
        for (int k = 0; k < n; k++)
            if (Reachable(nav, position, places[picks[k]])) { shelter = places[picks[k]]; return true; }
        return false;
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
