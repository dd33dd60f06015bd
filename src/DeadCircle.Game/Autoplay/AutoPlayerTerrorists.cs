// The built-in player against terrorists: picks the one a player would turn to first, aims at the zone that shows,
// fires through the same trigger, and closes on a man it cannot reach from where it stands.
using System.Numerics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Input;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    readonly AutoPlayerTerroristSenses terroristSenses = new();
    /// <summary>
    /// Cleared as soon as he is dead, removed or out of view, so a man who ducks and shows again
    /// counts as a fresh sighting.
    /// </summary>
    TerroristController? terrorist;
    /// <summary>
    /// When he was picked, when a shot at him was last clear or hurt him, and the end of the
    /// current timed walk towards him.
    /// </summary>
    double terroristSince, terroristClearAt, terroristCloseInUntil = double.NegativeInfinity;
    float terroristReaction, terroristHealthSeen;

    /// <summary>The terrorist it is fighting, if any.</summary>
    public TerroristController? TerroristTarget => terrorist;

    /// <summary>
    /// Picks or keeps the man to fight. The senses must be prepared before they look, since the
    /// look reads the hit zones learned there.
    /// </summary>
    void LookForTerrorists(Vector3 eye, Vector3 forward, double now)
    {
        terroristSenses.Prepare(Engine.Scenes.Active);
        terroristSenses.Look(Engine, Engine.Services.Get<PhysicsWorld>(), eye, forward, senses.ViewHalfAngle, senses.ViewRange, selfBody);
        var seen = terroristSenses.Seen;
        if (terrorist != null && (terrorist.dead || terrorist.IsRemoved || !TerroristSeen(terrorist, out _))) terrorist = null;
        // A patrol soldier being fought keeps the trigger; a man hidden for a while is left for one who shows.
        if (target != null) { terrorist = null; return; }
        // Picking sets both times to now, so he is kept for at least 1.2 s, and for as long as
        // shots at him stay clear.
        if (terrorist != null && !(now - terroristSince > 1.0 && now - terroristClearAt > 1.2)) return;
        float best = float.MaxValue;
        TerroristController? pick = null;
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            // Skipping the current man makes this a real change; if nobody else shows, pick stays
            // null and he is kept.
            if (s.Soldier == terrorist) continue;
            // Lowest wins. Half a radian off the crosshair costs as much as 10 m, and showing only
            // a head as much as 25 m: a whole man at 10 m and 0.5 rad scores 20, a head dead ahead
            // at 10 m scores 35.
            float score = s.Angle * 20f + s.Distance + (s.BodyVisible ? 0f : 25f);
            if (score < best) { best = score; pick = s.Soldier; }
        }
        if (pick == null) return;
        // Read before the field is overwritten: turning from one man to another takes half the
        // reaction time of a first sighting.
        bool first = terrorist == null;
        terrorist = pick;
        terroristSince = terroristClearAt = now;
        terroristHealthSeen = pick.Health;
        float reaction = Random.Range(reactionMin, reactionMax);
        terroristReaction = first ? reaction : reaction * 0.5f;
    }

    bool TerroristSeen(TerroristController t, out SeenTerrorist found)
    {
        var seen = terroristSenses.Seen;
        for (int i = 0; i < seen.Count; i++)
            if (seen[i].Soldier == t) { found = seen[i]; return true; }
        found = default;
        return false;
    }

    /// <summary>
    /// Needs a terrorist who is in this frame's seen list; otherwise the lookup yields a default
    /// entry with zero points and distance.
    /// </summary>
    Plan EngageTerrorist(InputControl input, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        var nav = NavigationSystem.For(Engine);
        var world = Engine.Services.Get<PhysicsWorld>();
        TerroristSeen(terrorist!, out var seen);
        bool head = seen.HeadVisible && (WantsHead(seen.Distance) || !seen.BodyVisible);
        var aim = head ? seen.Head : seen.Body;
        lastSeen = terrorist!.Transform.Position;
        lastSeenAt = now;
        var moveTo = position;
        bool move = false;
        // A wound proves rounds are landing, so it counts as a clear shot even when the line test
        // says otherwise.
        if (terrorist.Health < terroristHealthSeen)
        {
            terroristHealthSeen = terrorist.Health;
            terroristClearAt = now;
        }
        // Nothing lands from here for a few seconds (he fires from behind cover, or from a roof over a parapet):
        // walk in on him, as a player would take another angle.
        bool stuck = now - terroristClearAt > 3.0 && now - terroristSince > 3.0;
        if (stuck && now >= terroristCloseInUntil && nav.Grid != null)
        {
            // Restarting the clear time along with the walk stops the stuck test from firing again
            // until more than 3 s have passed.
            terroristCloseInUntil = now + 3.0;
            terroristClearAt = now;
            route.GoTo(nav, position, terrorist.Transform.Position);
        }
        if (now >= terroristCloseInUntil && seen.Distance > EngageRange(head) && now - lastHurtAt > 2.0 && nav.Grid != null)
            route.GoTo(nav, position, terrorist.Transform.Position);
        // The timed walk goes on under fire; the walk into range stops for 2 s after a hurt.
        if (now < terroristCloseInUntil || (seen.Distance > EngageRange(head) && now - lastHurtAt > 2.0 && nav.Grid != null))
            move = route.Steer(nav, position, out moveTo);
        input.zoomHold = seen.Distance > sightsRange && !move;

        // Tests the ideal line to the aim point, not the present view, so a slow turn is not
        // mistaken for cover.
        bool clear = AutoPlayerTerroristSenses.ClearShot(world, eye, aim - eye, seen.Distance, terrorist, selfBody);
        if (clear) terroristClearAt = now;
        if (now - terroristSince < terroristReaction) { hands.ReleaseFire(now); return new Plan(aim, moveTo, move); }
        var (bullets, _) = Ammo();
        if (bullets == 0)
        {
            hands.ReleaseFire(now);
            if (Gun() is { ammo: <= 0 }) hands.SwitchFromEmptyGun(now);
            else hands.Reload(now);
            return new Plan(aim, moveTo, move);
        }
        float radius = head ? headRadius : bodyRadius;
        float slack = Gun() is { semiAuto: false } && !head ? 2.5f : 1.5f;
        // Tolerance narrows with distance: a 0.2 m radius at 10 m allows about 0.03 rad at slack
        // 1.5 and 0.05 at 2.5. The half-metre floor keeps it from opening to a right angle at
        // point-blank.
        float allowed = MathF.Atan2(radius * slack, MathF.Max(seen.Distance, 0.5f));
        float error = AimMath.Between(forward, aim - eye);
        float burst = head ? 0.08f : seen.Distance < 12f ? 0.35f : 0.2f;
        float gap = head ? 0.22f : 0.15f;
        // The second cast follows the actual view, as an error within tolerance can still put the
        // round into cover beside him.
        bool onTarget = error <= allowed && clear && AutoPlayerTerroristSenses.ClearShot(world, eye, forward, seen.Distance, terrorist, selfBody);
        hands.Trigger(onTarget, burst, gap, now);
        return new Plan(aim, moveTo, move);
    }
}
