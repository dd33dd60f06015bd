// The soldier's feet: patrol points and their timer, chasing the player, and the stances that set pace and blend.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Enemies.Patrol;

/// <summary>
/// Decides each frame where the soldier goes and which stance he takes. Created copies the
/// waypoints and must run before Start, which sends him to the first one; after that MoveWalker or
/// MoveStander is called per frame. They compare the remaining distance with a limit and end in
/// Idle, Walk, Run or Fire, each of which sets the agent's pace, eases StateId towards its blend
/// value and sets canFire, the flag SoldierGunner reads. All travel goes through SendTo, whose
/// remembered destination serves the patrol clock, the repath test and soldiers without an agent.
/// </summary>
internal sealed class SoldierPatrol
{
    /// <summary>Path searches cost; the agent is sent again only when the player has moved a little.</summary>
    const float RepathDistance = 0.25f;

    readonly ShipEnemy s;
    bool hasDestination;
    Vector3 destination;
    Func<IEnumerator<Wait>>? redraw;

    public SoldierPatrol(ShipEnemy soldier) => s = soldier;

    /// <summary>The current "State_ID" blend value.</summary>
    public float StateId;

    public void Created()
    {
        // Positions are copied, so a waypoint that moves later does not change the route.
        s.CurrentWaypoints.Clear();
        foreach (var w in s.Waypoints) s.CurrentWaypoints.Add(w.Position);
    }

    public void Start()
    {
        // The clamp keeps a bad start index in range: index 7 with three points sends him to point
        // 2.
        if (s.CurrentWaypoints.Count > 0) SendTo(s.CurrentWaypoints[Math.Clamp(s.currentIndex, 0, s.CurrentWaypoints.Count - 1)]);
    }

    public void MoveWalker()
    {
        float smooth = s.Time.SmoothDeltaTime;
        var points = s.CurrentWaypoints;
        // The clock also runs on the way to a patrol point, but not while he chases, when the
        // destination is the player. The uint cast rejects negative indexes too. At the point
        // PatrolTimer adds the same time again: with StayTime 10 and a walk of 4 seconds, he
        // stands there for 3.
        if (hasDestination && points.Count > 0 && (uint)s.nextPoint < (uint)points.Count && destination == points[s.nextPoint])
            s.moveTime += smooth;
        if (s.Alerted)
        {
            if (s.PlayerTaregt == null) FindPlayer();
            if (s.AlertMotions == ShipEnemy.AlertBehaviour.FOLLOWER)
            {
                if (s.PlayerTaregt == null) return;
                var target = s.PlayerTaregt.Position;
                ChasePlayer(target);
                var agent = s.Agent;
                // While the path is pending or its length unknown, the straight line stands in, so
                // a soldier already close to the player can go on firing during a path search.
                float distance = agent == null || agent.PathPending || float.IsInfinity(agent.RemainingDistance)
                    ? Vector3.Distance(s.Transform.Position, target)
                    : agent.RemainingDistance;
                if (distance >= s.FireDistance) { Run(); return; }
                Fire();
                TurnTowardsPlayer();
                return;
            }
            // The other alert behaviours run to their patrol point first, fire from there, and
            // move on when the timer runs out.
            if (RemainingDistance() > 0.2f) { Run(); return; }
            Fire();
            TurnTowardsPlayer();
            PatrolTimer(smooth);
            return;
        }
        if (RemainingDistance() > 0.2f) { Walk(); return; }
        Idle();
        PatrolTimer(smooth);
    }

    public void MoveStander()
    {
        // Any other behaviour leaves stance, blend and canFire as they were.
        if (s.AlertMotions != ShipEnemy.AlertBehaviour.FOLLOWER) return;
        if (!s.Alerted) { Idle(); return; }
        if (s.PlayerTaregt == null)
        {
            FindPlayer();
            return;
        }
        var target = s.PlayerTaregt.Position;
        ChasePlayer(target);
        // A pending path counts as infinitely far here, so he runs until the search is done.
        if (RemainingDistance() >= s.FireDistance) { Run(); return; }
        Fire();
        TurnTowardsPlayer();
    }

    void ChasePlayer(Vector3 target)
    {
        // The drift is measured from the last point sent, so slow steps add up: 0.2 m keeps the
        // old path, 0.3 m asks for a new one.
        if (!hasDestination || Vector3.DistanceSquared(destination, target) > RepathDistance * RepathDistance) SendTo(target);
    }

    float RemainingDistance()
    {
        var agent = s.Agent;
        // Without an agent, height is ignored, so a point above or below him can still be reached;
        // with no destination he counts as arrived.
        if (agent == null) return hasDestination ? Vector3.Distance(Flat(s.Transform.Position), Flat(destination)) : 0f;
        if (agent.PathPending) return float.PositiveInfinity;
        return agent.RemainingDistance;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    void SendTo(Vector3 point)
    {
        destination = point;
        hasDestination = true;
        s.Agent?.SetDestination(point);
    }

    void FindPlayer() => s.PlayerTaregt = s.Engine.Scenes.FindWithTag("Player")?.Transform;

    void PatrolTimer(float smooth)
    {
        s.moveTime += smooth;
        if (s.moveTime >= s.StayTime)
        {
            s.moveTime = 0f;
            NextPoint();
        }
    }

    /// <summary>
    /// The next-point sequence. Its first draw runs at once, as a started sequence does up to its first wait; only a
    /// random draw that lands on the current index goes on as a timed sequence, drawing again each frame.
    /// </summary>
    void NextPoint()
    {
        int count = s.CurrentWaypoints.Count;
        if (count == 0) return;
        if (s.randomizePoints && count > 1)
        {
            int index = s.Random.Range(0, count);
            if (index == s.currentIndex)
            {
                redraw ??= Redraw;
                s.StartSequence(redraw(), "NextPoint");
                return;
            }
            GoToPoint(index);
        }
        else if (s.randomizePoints)
        {
            // One point cannot be drawn differently from itself: stay at it.
            GoToPoint(0);
        }
        else
        {
            // Wraps round at the end: three points give 0, 1, 2, 0.
            s.currentIndex = s.currentIndex + 1 >= count ? 0 : s.currentIndex + 1;
            GoToPoint(s.currentIndex);
        }
    }

    IEnumerator<Wait> Redraw()
    {
        int count = s.CurrentWaypoints.Count;
        int index;
        do
        {
            yield return Wait.NextFrame;
            // The wait lets a frame pass, in which he may die or the list may change; an index
            // drawn for the old count could then be out of range.
            if (s.Dead || s.CurrentWaypoints.Count != count) yield break;
            index = s.Random.Range(0, count);
        }
        while (index == s.currentIndex);
        GoToPoint(index);
    }

    void GoToPoint(int index)
    {
        // nextPoint and the destination change together, which is what lets MoveWalker recognise a
        // walk to a patrol point.
        s.nextPoint = index;
        SendTo(s.CurrentWaypoints[index]);
        if (s.Alerted) s.PlayRandom(s.AlertAnnouncings);
    }

    void Idle()
    {
        HaltAgent();
        BlendState(s.idleID);
        s.canFire = false;
    }

    void Walk()
    {
        MoveAgent(s.walkSpeed);
        BlendState(2);
        s.canFire = false;
    }

    void Run()
    {
        MoveAgent(s.runSpeed);
        BlendState(2);
        s.canFire = false;
    }

    /// <summary>
    /// The blend value depends on the alert behaviour, while halting and canFire apply to all of
    /// them.
    /// </summary>
    void Fire()
    {
        HaltAgent();
        switch (s.AlertMotions)
        {
            case ShipEnemy.AlertBehaviour.CROUCHER: BlendState(4); break;
            case ShipEnemy.AlertBehaviour.Idle_: BlendState(0); break;
            case ShipEnemy.AlertBehaviour.FOLLOWER:
            case ShipEnemy.AlertBehaviour.CHANGE_POSITIONS: BlendState(3); break;
        }
        s.canFire = true;
    }

    void HaltAgent()
    {
        var agent = s.Agent;
        // Speed 0 doubles as the halted mark, so the agent is written to once and not every frame.
        if (agent == null || agent.Speed == 0) return;
        agent.Speed = 0f;
        agent.Acceleration = 80f;
        agent.Velocity = Vector3.Zero;
        agent.IsStopped = true;
    }

    void MoveAgent(float speed)
    {
        var agent = s.Agent;
        // HaltAgent leaves the speed at 0, so the first move after a halt differs from it and
        // clears IsStopped.
        if (agent == null || agent.Speed == speed) return;
        agent.Speed = speed;
        agent.Acceleration = 20f;
        agent.IsStopped = false;
    }

    void BlendState(float target)
    {
        // Moves by a limited step per call, so a stance must be asked for every frame to reach its
        // value. At a speedOfChangeState of 0.5, going from 2 to 3 takes two seconds.
        float next = MathUtil.MoveTowards(StateId, target, s.Time.SmoothDeltaTime * s.speedOfChangeState);
        if (next == StateId) return;
        StateId = next;
        s.Anim?.SetFloat(ShipEnemy.StateIdParam, StateId);
    }

    void TurnTowardsPlayer()
    {
        if (s.PlayerTaregt == null) return;
        var d = s.PlayerTaregt.Position - s.Transform.Position;
        // Dropping the height keeps him upright when the player stands higher or lower.
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return;
        var look = MathUtil.LookRotation(d, Vector3.UnitY);
        // Clamped so that a long frame cannot turn him past the player. With speedOfLook 5 and a
        // 0.02 s frame, he closes a tenth of the remaining angle.
        float t = MathUtil.Clamp01(s.Time.SmoothDeltaTime * s.speedOfLook);
        s.Transform.Rotation = Quaternion.Slerp(s.Transform.Rotation, look, t);
    }
}
