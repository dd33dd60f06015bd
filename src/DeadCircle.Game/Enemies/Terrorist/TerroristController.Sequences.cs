// The terrorist's combat behaviours: timed sequences that loop until he dies or his level is switched off.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Enemies.Terrorist;

public sealed partial class TerroristController
{
    /// <summary>Seconds between checks of a wait flag the mode step clears on arrival.</summary>
    public const float PollStep = 0.2f;

    /// <summary>Seconds a soldier may make no headway towards a point before he gives it up and fights from where he
    /// is: a point he cannot reach (blocked by others, a door shut) must not hold him out of the fight for ever.</summary>
    public const float GiveUpAfter = 6f;

    /// <summary>Whole seconds a to b, both included.</summary>
    int Whole(int a, int b) => Random.Range(a, b + 1);

    /// <summary>A wait drawn from a [min, max) range; -1 when the range is not two numbers (the behaviour ends).</summary>
    int From(int[] range)
    {
        // Only the first two numbers are read: {3, 6} gives 3, 4 or 5. Callers take any negative
        // result as a bad range, so a range that reaches below zero can end the behaviour too.
        if (range.Length < 2) return -1;
        return Random.Range(range[0], range[1]);
    }

    /// <summary>
    /// Must be checked before a list is indexed by "counter % Length", which would divide by zero
    /// on an empty list.
    /// </summary>
    static bool Usable(int[] list) => list.Length > 0;

    /// <summary>
    /// Plays the reload sound only when the audio source is free, so it does not cut across a cry
    /// or another voice; the reload animation is triggered separately by the callers.
    /// </summary>
    void ReloadCue()
    {
        if (audioSouce == null || audioSouce.IsPlaying) return;
        PlayVoice(ReloadSound);
    }

    /// <summary>
    /// Names the flag StillWaiting reads and, on giving up, clears: WaitForAttackDelay,
    /// WaitForCoverDelay or IsPlayerWalking.
    /// </summary>
    enum PollFlag { Attack, Cover, Walk }

    /// <summary>
    /// Time without headway and the place it is measured from. One pair serves all three flags,
    /// which works because a behaviour waits on one flag at a time.
    /// </summary>
    float pollWaited;
    Vector3 pollLast;

    /// <summary>
    /// Call it before each waiting loop; otherwise time left from an earlier wait counts towards
    /// giving up on the new point.
    /// </summary>
    void BeginPoll()
    {
        pollWaited = 0f;
        pollLast = Transform.Position;
    }

    /// <summary>One check of a wait flag the mode step clears on arrival (polled every <see cref="PollStep"/>, with no
    /// enumerator of its own, so a fight allocates nothing). After <see cref="GiveUpAfter"/> without headway the
    /// soldier stops where he is and the flag is cleared for him.</summary>
    bool StillWaiting(PollFlag which)
    {
        bool flag = which switch { PollFlag.Attack => WaitForAttackDelay, PollFlag.Cover => WaitForCoverDelay, _ => IsPlayerWalking };
        if (!flag) return false;
        // Measured from the last recorded place, not from the last check, so slow progress adds
        // up: at 0.1 m a check, the third check passes 0.25 m and restarts the clock.
        if (Vector3.DistanceSquared(pollLast, Transform.Position) > 0.25f * 0.25f)
        {
            pollLast = Transform.Position;
            pollWaited = 0f;
        }
        // At 0.2 s a check this is reached after about 30 checks in a row without headway. The
        // time is counted in nominal steps, not read from the clock, so callers must wait PollStep
        // between checks.
        if (pollWaited >= GiveUpAfter)
        {
            GameLog.Line($"{Name}: gave up a point he could not reach");
            agent?.Stop();
            stoped();
            switch (which)
            {
                case PollFlag.Attack: WaitForAttackDelay = false; break;
                case PollFlag.Cover: WaitForCoverDelay = false; break;
                default: IsPlayerWalking = false; break;
            }
            // The result is the same as on arrival, so the behaviour carries on with its next step
            // and does not learn that the point was missed.
            return false;
        }
        // Added only while the flag is still set, and before the caller's wait, so the step counts
        // the pause that is about to happen.
        pollWaited += PollStep;
        return true;
    }

    /// <summary>
    /// Walks to a point, rests 3 or 4 seconds and repeats. The flag has to be up before the polling
    /// starts, or the first check returns false and the rest begins at once.
    /// </summary>
    public IEnumerator<Wait> _roaming()
    {
        while (!dead)
        {
            IsPlayerWalking = true;
            walking();
            BeginPoll();
            while (StillWaiting(PollFlag.Walk)) yield return Wait.Seconds(PollStep);
            yield return Wait.Seconds(Whole(3, 4));
        }
    }

    /// <summary>
    /// Fights from one spot: up, 4 or 5 seconds of fire, a reload, then down for 0 to 4 seconds.
    /// Setting "IsShoot" is what lets FireStep count towards bullets, so the number of shots
    /// depends on fireRate and not on this loop.
    /// </summary>
    public IEnumerator<Wait> _standing_shooting()
    {
        while (!dead)
        {
            SetBool("IsShoot", false);
            stoped();
            SetBool("isCrouch", false);
            // Half a second covers the 0.25 s blend out of the crouch, so he is upright before the
            // shooting starts.
            yield return Wait.Seconds(0.5);
            SetFloat("StandingPose", 0.1f);
            SetBool("IsShoot", true);
            CurrentBehave = Behave.StandingRoof;
            yield return Wait.Seconds(Whole(4, 5));
            ReloadCue();
            SetBool("IsShoot", false);
            Trigger("ReloadTrg");
            yield return Wait.Seconds(1);
            SetBool("isCrouch", true);
            yield return Wait.Seconds(Whole(0, 4));
        }
    }

    /// <summary>
    /// Alternates two spells on the player, with a reload and a crouch after each. This body clears
    /// "IsShoot" but does not raise it; it marks the fighting spells through CurrentBehave.
    /// </summary>
    public IEnumerator<Wait> _reload_and_shoot()
    {
        while (!dead)
        {
            CurrentBehave = Behave.Select;
            stoped();
            SetBool("isCrouch", false);
            yield return Wait.Seconds(0.5);
            SetFloat("StandingPose", 0.1f);
            CurrentBehave = Behave.AIMING_PLAYER;
            runing("Alert");
            yield return Wait.Seconds(Whole(4, 6));
            defaultAnim();
            SetBool("IsShoot", false);
            CurrentBehave = Behave.Select;
            PlayVoice(ReloadSound);
            Trigger("ReloadTrg");
            yield return Wait.Seconds(1);
            SetBool("isCrouch", true);
            yield return Wait.Seconds(Whole(2, 4));
            stoped();
            SetBool("isCrouch", false);
            yield return Wait.Seconds(0.5);
            AimAtPlayer();
            yield return Wait.Seconds(Whole(3, 5));
            StopFiringAndReload();
            yield return Wait.Seconds(1);
            SetBool("isCrouch", true);
            yield return Wait.Seconds(Whole(2, 3));
        }
    }

    /// <summary>
    /// Has two patterns, and canCrouch is read again at the top of each pass, so a change takes
    /// effect once the current pass is over.
    /// </summary>
    public IEnumerator<Wait> _roaming_standing_shooting()
    {
        while (!dead)
        {
            if (canCrouch)
            {
                SetBool("IsShoot", false);
                CurrentBehave = Behave.Select;
                SetBool("isCrouch", true);
                yield return Wait.Seconds(Whole(4, 6));
                stoped();
                SetBool("isCrouch", false);
                yield return Wait.Seconds(0.5);
                SetFloat("StandingPose", 0.1f);
                CurrentBehave = Behave.Crouching;
                SetBool("IsShoot", true);
                yield return Wait.Seconds(Whole(4, 5));
                StopFiringAndReload();
                // Goes straight back to the top, where the crouch is set at once, so this pattern
                // reloads on the way down and not standing for a second as the longer one does.
                continue;
            }
            stoped();
            SetBool("isCrouch", false);
            yield return Wait.Seconds(0.5);
            AimAtPlayer();
            yield return Wait.Seconds(Whole(5, 8));
            StopFiringAndReload();
            yield return Wait.Seconds(1);
            SetBool("isCrouch", true);
            yield return Wait.Seconds(1);
            SetBool("isCrouch", false);
            yield return Wait.Seconds(0.5);
            AimAtPlayer();
            yield return Wait.Seconds(Whole(6, 10));
            StopFiringAndReload();
            yield return Wait.Seconds(1);
            SetBool("isCrouch", true);
            yield return Wait.Seconds(Whole(5, 6));
        }
    }

    /// <summary>
    /// Reloads, holds for 3 or 4 seconds, eases into the firing pose, launches one rocket, and
    /// after 7 to 11 seconds eases out again. LaunchRocket itself does nothing when he is dead or
    /// has no player to aim at.
    /// </summary>
    public IEnumerator<Wait> RocketLauncherBehaviour()
    {
        while (!dead)
        {
            CurrentBehave = Behave.STANDING;
            yield return Wait.Seconds(1);
            stoped();
            Trigger("ReloadTrg");
            yield return Wait.Seconds(3);
            SetFloat("StandingPose", 0.5f);
            yield return Wait.Seconds(0.2);
            yield return Wait.Seconds(Whole(3, 4));
            // MoveTowards stops exactly on its target, so the test for inequality does end. At 60
            // frames a second a step is about 0.17, so from 0 it takes two steps: 0.17, then 0.3.
            // There is no wait after the last step, so the rocket leaves in that same frame.
            while (smoothDelta != 0.3f)
            {
                smoothDelta = MathUtil.MoveTowards(smoothDelta, 0.3f, 10f * Time.DeltaTime);
                SetFloat("StandingPose", smoothDelta);
                if (smoothDelta != 0.3f) yield return Wait.NextFrame;
            }
            // The firing pose: its clip lets the rocket go as it settles.
            LaunchRocket();
            yield return Wait.Seconds(Whole(7, 11));
            // smoothDelta is a field and ends each pass at 0.4, so from the second pass on the
            // easing to 0.3 starts there and is a short one.
            while (smoothDelta != 0.4f)
            {
                smoothDelta = MathUtil.MoveTowards(smoothDelta, 0.4f, 10f * Time.DeltaTime);
                SetFloat("StandingPose", smoothDelta);
                if (smoothDelta != 0.4f) yield return Wait.NextFrame;
            }
            yield return Wait.Seconds(Random.Range(0.5f, 2f));
        }
    }

    /// <summary>
    /// Opens fire as soon as the run begins, without waiting for him to arrive, for 5 to 8 seconds
    /// a pass.
    /// </summary>
    public IEnumerator<Wait> AggressiveBehaviour()
    {
        while (!dead)
        {
            stoped();
            SetBool("isCrouch", false);
            yield return Wait.Seconds(0.5);
            SetFloat("StandingPose", 0.1f);
            runing("Alert");
            CurrentBehave = Behave.AggressiveBeh;
            SetBool("IsShoot", true);
            yield return Wait.Seconds(Whole(5, 8));
            ReloadCue();
            Trigger("ReloadTrg");
            yield return Wait.Seconds(1);
            SetBool("isCrouch", true);
            yield return Wait.Seconds(1);
        }
    }

    /// <summary>
    /// An opening that runs once: an optional alert pause, a run to position and one spell of fire,
    /// after which MoveStaticAndFire takes over for the rest of the fight.
    /// </summary>
    public IEnumerator<Wait> TacticalExpertStatic()
    {
        ReloadCue();
        if (AlertDelayTime)
        {
            // Cleared before the wait, so the pause is spent once and a later behaviour that
            // checks the same flag skips it.
            AlertDelayTime = false;
            CurrentBehave = Behave.AIMING_RANDOM;
            yield return Wait.Seconds(AlertTime);
        }
        stoped();
        SetBool("isCrouch", false);
        yield return Wait.Seconds(0.5);
        SetFloat("StandingPose", 0.1f);
        runing("Alert");
        CurrentBehave = Behave.TacticalShoot;
        if (isFireWhileRunning) WaitForAttackDelay = false;
        else
        {
            WaitForAttackDelay = true;
            BeginPoll();
            while (StillWaiting(PollFlag.Attack)) yield return Wait.Seconds(PollStep);
        }
        int fire = From(FireTime);
        if (fire < 0) { EndBadBehaviour(nameof(FireTime)); yield break; }
        yield return Wait.Seconds(fire);
        SetBool("IsShoot", false);
        // Set before the start, because the log line for a bad range reads it. No StopAllSequences
        // is needed here, as this body ends right after the hand-over.
        RunningBehaviour = nameof(MoveStaticAndFire);
        StartSequence(Behaviour(nameof(MoveStaticAndFire))!, nameof(MoveStaticAndFire));
    }

    /// <summary>
    /// Moves to a new point, fires for a FireTime spell, and repeats; he reloads only once the
    /// burst is used up.
    /// </summary>
    public IEnumerator<Wait> MoveStaticAndFire()
    {
        while (!dead)
        {
            stoped();
            SetFloat("Vertical", _walkSpeedAnim);
            SetFloat("Horizontal", 0f);
            SetFloat("InputMagnitude", 1f);
            SetFloat("StandingPose", 0f);
            SetBool("IsStopRU", false);
            SetBool("IsStopLU", false);
            if (agent != null) agent.Speed = 2f;
            agent?.Resume();
            SetNavMoveWhileFire();
            // Lowered while he is on the move and raised again after the wait, whether he arrived
            // or gave the point up.
            MoveAndFireWaitNext = false;
            WaitForAttackDelay = true;
            CurrentBehave = Behave.TacticalMoveAndFire;
            BeginPoll();
            while (StillWaiting(PollFlag.Attack)) yield return Wait.Seconds(PollStep);
            // Given up on the point: he fires from where he stands.
            MoveAndFireWaitNext = true;
            int fire = From(FireTime);
            if (fire < 0) { EndBadBehaviour(nameof(FireTime)); yield break; }
            yield return Wait.Seconds(fire);
            SetBool("IsShoot", false);
            // FireStep takes one off FireBurst for each shot due and does not stop at zero, so the
            // count can go negative; testing "> 0" covers that. With 3 left he moves on without a
            // reload.
            if (FireBurst > 0) continue;
            Trigger("ReloadTrg");
            yield return Wait.Seconds(2);
            FireBurst = FireClipSize;
        }
    }

    /// <summary>
    /// The full fight, one pass at a time: go to an attack point or first to cover, fire, then hide
    /// on the spot or run to cover, as Hide_And_Fire says. Counters and flags are fields, so they
    /// last between passes and into other behaviours. Three exits hand over to another behaviour,
    /// and a list too short to use ends the fight.
    /// </summary>
    public IEnumerator<Wait> TacticalEnemyBehaviour()
    {
        while (!dead)
        {
            // Set when he hides and fires again where he stands; such a pass ends with one more
            // AttackDelay.
            bool isAttackDelay = false;
            if (AlertDelayTime)
            {
                AlertDelayTime = false;
                CurrentBehave = Behave.AIMING_RANDOM;
                yield return Wait.Seconds(AlertTime);
            }
            ReloadCue();
            stoped();
            if (OnStartGoCover)
            {
                // Nothing in this body lowers the flag again, so after an opening run to cover the
                // later passes do not run to an alert point.
                DontGoToAtack = true;
                runing("Cover");
            }
            else if (!DontGoToAtack) runing("Alert");
            // Without PingPong the first passes go straight in, one per alert point: with 3
            // points, counts 0, 1 and 2 do not wait, and each pass from the fourth on waits an
            // AttackDelay first.
            if (AttackingCount >= AlertPoints.Count && !PingPong)
            {
                CurrentBehave = Behave.Select;
                SetBool("IsShoot", false);
                int attack = From(AttackDelay);
                if (attack < 0) { EndBadBehaviour(nameof(AttackDelay)); yield break; }
                yield return Wait.Seconds(attack);
            }
            AttackingCount++;

            if (isFireWhileRunning)
            {
                if (!OnStartGoCover)
                {
                    CurrentBehave = Behave.TacticalShoot;
                    WaitForAttackDelay = false;
                }
            }
            else if (OnStartGoCover)
            {
                CurrentBehave = Behave.TacticalMove;
                WaitForCoverDelay = true;
                BeginPoll();
                while (StillWaiting(PollFlag.Cover)) yield return Wait.Seconds(PollStep);
            }
            else
            {
                WaitForAttackDelay = true;
                CurrentBehave = Behave.TacticalShoot;
                BeginPoll();
                while (StillWaiting(PollFlag.Attack)) yield return Wait.Seconds(PollStep);
            }

            if (OnStartGoCover)
            {
                SetBool("isCrouch", true);
                // Lowered after the first stay in cover, so later passes take the shooting path.
                OnStartGoCover = false;
                int cover = From(CoverDelay);
                if (cover < 0) { EndBadBehaviour(nameof(CoverDelay)); yield break; }
                yield return Wait.Seconds(cover);
            }
            else
            {
                SetBool("isCrouch", false);
                yield return Wait.Seconds(0.5);
                SetFloat("StandingPose", 0.1f);
                int fire = From(FireTime);
                if (fire < 0) { EndBadBehaviour(nameof(FireTime)); yield break; }
                yield return Wait.Seconds(fire);
            }

            SetBool("IsShoot", false);
            CurrentBehave = Behave.Select;
            isAttackDelay = false;
            // With AttackToCover_Hide set, the same switch comes later, once he has reached cover.
            if (isCoverInOut && !AttackToCover_Hide)
            {
                SwitchTo(nameof(TacticalCoverInOut));
                // SwitchTo has already stopped all sequences, this one included; leaving at once
                // keeps the rest of the pass from acting against the new behaviour.
                yield break;
            }
            ReloadCue();
            if (FireBurst <= 0)
            {
                Trigger("ReloadTrg");
                yield return Wait.Seconds(2);
                FireBurst = FireClipSize;
            }

            if (!Usable(Hide_And_Fire)) { EndBadBehaviour(nameof(Hide_And_Fire)); yield break; }
            // An entry of 1 hides and fires on the spot, any other runs to cover. The remainder
            // keeps the index inside the list even if the counter was left too high for it.
            if (Hide_And_Fire[Hide_FireCount % Hide_And_Fire.Length] == 1)
            {
                CurrentBehave = Behave.Select;
                SetBool("isCrouch", true);
                int attack = From(AttackDelay);
                if (attack < 0) { EndBadBehaviour(nameof(AttackDelay)); yield break; }
                yield return Wait.Seconds(attack);
                CurrentBehave = Behave.TacticalShoot;
                SetBool("isCrouch", false);
                yield return Wait.Seconds(0.5);
                SetFloat("StandingPose", 0.1f);
                WaitForAttackDelay = false;
                int fire = From(FireTime);
                if (fire < 0) { EndBadBehaviour(nameof(FireTime)); yield break; }
                yield return Wait.Seconds(fire);
                SetBool("IsShoot", false);
                isAttackDelay = true;
                CurrentBehave = Behave.Select;
            }
            else
            {
                runing("Cover");
                // From here on he attacks from his cover, because the start of the next pass no
                // longer sends him to an alert point.
                if (HideFireAfterCover) DontGoToAtack = true;
                CurrentBehave = Behave.TacticalMove;
                SetBool("IsShoot", false);
                WaitForCoverDelay = true;
                BeginPoll();
                while (StillWaiting(PollFlag.Cover)) yield return Wait.Seconds(PollStep);

                if (!Usable(Up_Down)) { EndBadBehaviour(nameof(Up_Down)); yield break; }
                // 1 crouches him on arrival; any other value leaves his stance as it is for the
                // stay in cover.
                if (Up_Down[up_down_index % Up_Down.Length] == 1) SetBool("isCrouch", true);
                up_down_index = up_down_index + 1 >= Up_Down.Length ? 0 : up_down_index + 1;
                if (AttackToCover_Hide)
                {
                    SwitchTo(nameof(TacticalCoverInOut));
                    yield break;
                }
                if (isGoToCover)
                {
                    int cover = From(CoverDelay);
                    if (cover < 0) { EndBadBehaviour(nameof(CoverDelay)); yield break; }
                    yield return Wait.Seconds(cover);
                }
                if (AttackCoverThenAttack)
                {
                    SwitchTo(nameof(CoverThenAlertAndAttack));
                    yield break;
                }
            }

            // Steps through the list and wraps: with three entries 0, 1, 2, 0. The exits above
            // skip this, so the same entry is read again if this behaviour is started anew.
            Hide_FireCount = Hide_FireCount + 1 >= Hide_And_Fire.Length ? 0 : Hide_FireCount + 1;
            // A second check, as firing on the spot may have emptied the clip since the first one.
            if (FireBurst <= 0)
            {
                Trigger("ReloadTrg");
                yield return Wait.Seconds(1);
                FireBurst = FireClipSize;
            }
            SetBool("isCrouch", true);
            if (isAttackDelay)
            {
                int attack = From(AttackDelay);
                if (attack < 0) { EndBadBehaviour(nameof(AttackDelay)); yield break; }
                yield return Wait.Seconds(attack);
            }
        }
    }

    /// <summary>
    /// Shuttles between one alert point and one cover point, firing at the first and resting at the
    /// second. It does not change either index, so the same two points serve for as long as other
    /// code leaves them alone.
    /// </summary>
    public IEnumerator<Wait> CoverThenAlertAndAttack()
    {
        // Without this, the clamp below would get an upper limit of -1, under its lower limit of
        // 0, and Math.Clamp throws on that.
        if (AlertPoints.Count == 0) { EndBadBehaviour(nameof(AlertPoints)); yield break; }
        while (!dead)
        {
            stoped();
            agent?.SetDestination(AlertPoints[Math.Clamp(runningIndex, 0, AlertPoints.Count - 1)].Position);
            destinationSet = true;
            RunningAnim();
            if (isFireWhileRunning)
            {
                CurrentBehave = Behave.TacticalShoot;
                WaitForAttackDelay = false;
            }
            else
            {
                WaitForAttackDelay = true;
                CurrentBehave = Behave.TacticalShoot;
                BeginPoll();
                while (StillWaiting(PollFlag.Attack)) yield return Wait.Seconds(PollStep);
            }
            SetBool("isCrouch", false);
            yield return Wait.Seconds(0.5);
            SetFloat("StandingPose", 0.1f);
            int fire = From(FireTime);
            if (fire < 0) { EndBadBehaviour(nameof(FireTime)); yield break; }
            yield return Wait.Seconds(fire);
            SetBool("IsShoot", false);
            ReloadCue();
            if (FireBurst <= 0)
            {
                Trigger("ReloadTrg");
                yield return Wait.Seconds(2);
                FireBurst = FireClipSize;
            }
            // The same guard for the clamp on cover points, but an empty list here only leaves the
            // destination unchanged and the pass goes on.
            if (CoverPoints.Count > 0)
            {
                agent?.SetDestination(CoverPoints[Math.Clamp(CurrentCoverPoint, 0, CoverPoints.Count - 1)].Position);
                destinationSet = true;
            }
            RunningAnim();
            CurrentBehave = Behave.TacticalMove;
            SetBool("IsShoot", false);
            WaitForCoverDelay = true;
            BeginPoll();
            while (StillWaiting(PollFlag.Cover)) yield return Wait.Seconds(PollStep);
            if (!Usable(Up_Down)) { EndBadBehaviour(nameof(Up_Down)); yield break; }
            if (Up_Down[up_down_index % Up_Down.Length] == 1) SetBool("isCrouch", true);
            up_down_index = up_down_index + 1 >= Up_Down.Length ? 0 : up_down_index + 1;
            int cover = From(CoverDelay);
            if (cover < 0) { EndBadBehaviour(nameof(CoverDelay)); yield break; }
            yield return Wait.Seconds(cover);
        }
    }

    /// <summary>
    /// Leans out of cover for a CoverDelay, comes back, then stands and fires for a FireTime,
    /// reloading when the burst is spent.
    /// </summary>
    public IEnumerator<Wait> TacticalCoverInOut()
    {
        if (!Usable(CoverInOut)) { EndBadBehaviour(nameof(CoverInOut)); yield break; }
        while (!dead)
        {
            CurrentBehave = Behave.TacticalCover;
            // 0 leans left, anything else right, so a list of {0, 1} alternates from the left. The
            // name is kept because the same flag has to be lowered after the wait, or the
            // animation stays in the lean.
            string side = CoverInOut[coverCount % CoverInOut.Length] != 0 ? "isCoverRight" : "isCoverLeft";
            SetBool(side, true);
            int cover = From(CoverDelay);
            if (cover < 0) { EndBadBehaviour(nameof(CoverDelay)); yield break; }
            yield return Wait.Seconds(cover);
            SetBool(side, false);
            coverCount = coverCount + 1 >= CoverInOut.Length ? 0 : coverCount + 1;
            yield return Wait.Seconds(1);
            CurrentBehave = Behave.TacticalShoot;
            SetBool("isCrouch", false);
            yield return Wait.Seconds(0.5);
            SetFloat("StandingPose", 0.1f);
            int fire = From(FireTime);
            if (fire < 0) { EndBadBehaviour(nameof(FireTime)); yield break; }
            yield return Wait.Seconds(fire);
            SetBool("IsShoot", false);
            ReloadCue();
            // With shots left he goes straight into the next lean; the counter has already moved
            // on to the next side.
            if (FireBurst > 0) continue;
            Trigger("ReloadTrg");
            yield return Wait.Seconds(2);
            FireBurst = FireClipSize;
        }
    }

    /// <summary>Stops every sequence and starts the behaviour that follows.</summary>
    void SwitchTo(string name)
    {
        // This stops the calling sequence too, so callers must leave with yield break right after.
        // Stopping comes first, or the new behaviour would be stopped with the old.
        StopAllSequences();
        RunningBehaviour = name;
        StartSequence(Behaviour(name)!, name);
    }

    // Each behaviour's first run is made with the soldier, as its first start comes in the fight. An iterator's body
    // only runs from its first step, so one made early behaves as one made at the start. It runs once: a behaviour
    // started again (a switch back, the level switched on again) is a new one.
    readonly Dictionary<string, IEnumerator<Wait>> firstRuns = new(BehaviourNames.Length);

    /// <summary>
    /// Must list the same names as the switch in NewBehaviour: one missing there would be stored as
    /// null in firstRuns by BuildFirstRuns.
    /// </summary>
    static readonly string[] BehaviourNames =
    [
        nameof(_roaming), nameof(_standing_shooting), nameof(_reload_and_shoot), nameof(_roaming_standing_shooting),
        nameof(RocketLauncherBehaviour), nameof(AggressiveBehaviour), nameof(TacticalExpertStatic),
        nameof(MoveStaticAndFire), nameof(TacticalEnemyBehaviour), nameof(CoverThenAlertAndAttack),
        nameof(TacticalCoverInOut),
    ];

    void BuildFirstRuns()
    {
        // Only creates the iterators. Settings such as FireTime are read when a body runs, so
        // values assigned after this call still count.
        foreach (var name in BehaviourNames) firstRuns[name] = NewBehaviour(name)!;
    }

    /// <summary>The behaviour named, ready to start: its first run made at load, then a new one; null for no such behaviour.</summary>
    IEnumerator<Wait>? Behaviour(string name) => firstRuns.Remove(name, out var first) ? first : NewBehaviour(name);

    /// <summary>
    /// Calling an iterator method runs none of its body, so this has no effect on the soldier until
    /// the result is stepped.
    /// </summary>
    IEnumerator<Wait>? NewBehaviour(string name) => name switch
    {
        nameof(_roaming) => _roaming(),
        nameof(_standing_shooting) => _standing_shooting(),
        nameof(_reload_and_shoot) => _reload_and_shoot(),
        nameof(_roaming_standing_shooting) => _roaming_standing_shooting(),
        nameof(RocketLauncherBehaviour) => RocketLauncherBehaviour(),
        nameof(AggressiveBehaviour) => AggressiveBehaviour(),
        nameof(TacticalExpertStatic) => TacticalExpertStatic(),
        nameof(MoveStaticAndFire) => MoveStaticAndFire(),
        nameof(TacticalEnemyBehaviour) => TacticalEnemyBehaviour(),
        nameof(CoverThenAlertAndAttack) => CoverThenAlertAndAttack(),
        nameof(TacticalCoverInOut) => TacticalCoverInOut(),
        _ => null,
    };

    /// <summary>A list the behaviour needs is too short (the level check rejects such entries; one made in code may
    /// still have it): the fight ends rather than fail every frame.</summary>
    void EndBadBehaviour(string field)
    {
        // Logged before RunningBehaviour is cleared, since the message names it. Nothing is
        // stopped here; the caller has to end itself with yield break.
        GameLog.Line($"{Name}: {field} is too short for {RunningBehaviour}; the soldier stops fighting");
        SetBool("IsShoot", false);
        RunningBehaviour = null;
    }

    // The two moves every fight repeats: the burst ends and the magazine is changed; up from cover, on the player.
    void StopFiringAndReload()
    {
        // Returns at once, so the callers add whatever wait the reload needs. FireBurst is not
        // refilled here; the tactical behaviours do that themselves.
        SetBool("IsShoot", false);
        CurrentBehave = Behave.Select;
        ReloadCue();
        Trigger("ReloadTrg");
    }

    void AimAtPlayer()
    {
        // 0.1 is above the 0.05 threshold that leads out of Idle, so he holds the combat stance
        // even when standing still.
        SetFloat("StandingPose", 0.1f);
        runing("Alert");
        CurrentBehave = Behave.AIMING_PLAYER;
    }
}
