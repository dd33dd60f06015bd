// How the trigger turns into shots: automatic (every step, the gate paces them), burst (a press starts a run of
// burstShots) and semi-automatic (one shot per press), and the fire-mode control that cycles them.
namespace DeadCircle.Game.Weapons;

public sealed class TriggerModes(WeaponBehavior w)
{
    public bool semiState;
    public bool burstState, burstHold;
    public int burstShotsFired;
    public bool fireModeState;

    /// <summary>The fire-mode control, on its press only.</summary>
    public void FireModeStep(bool press)
    {
        if (!press)
        {
            fireModeState = false;
            return;
        }
        if (fireModeState) return;
        fireModeState = true;
        if (!w.fireModeSelectable || !w.canShoot || w.Reloading || w.sprintLower > 0.35f) return;
        if (w.burstAndAuto)
        {
            // auto -> burst -> auto
            w.burstFire = !w.burstFire;
            w.semiAuto = false;
        }
        else w.semiAuto = !w.semiAuto;
        burstState = false;
        burstShotsFired = 0;
        burstHold = false;
        w.PlayOther(w.noammoSnd, 1f);
    }

    /// <summary>The trigger of this step (a fire-on-release weapon is asked every step, held or not).</summary>
    public void Step(bool held)
    {
        if (!held && !w.fireOnRelease)
        {
            semiState = false;
            burstHold = false;
            return;
        }
        if (w.fireOnRelease && !w.released)
        {
            semiState = false;
            burstHold = false;
        }
        else if (w.fireOnRelease)
        {
            w.Fire();
        }
        else if (!w.semiAuto && !w.burstFire)
        {
            w.Fire();
        }
        else if (w.burstFire && !w.semiAuto)
        {
            if (!burstState && !burstHold)
            {
                burstState = true;
                if (burstShotsFired < w.burstShots) burstHold = true;
            }
        }
        else if (w.semiAuto && !semiState)
        {
            // only a shot spends the press: one refused by the sprint recovery, the raise or a loading
            // shotgun stays live while the trigger is held, and fires the moment the gate opens
            if (w.Fire()) semiState = true;
        }
    }

    /// <summary>A running burst fires on until it is complete, or ends when the weapon can no longer shoot.</summary>
    public void BurstStep()
    {
        if (!(burstState && w.burstFire)) return;
        if (!w.canShoot || w.Reloading || w.Switching || w.sprintLower > 0.35f || w.Now <= w.startTime + w.readyTimeAmt)
        {
            burstState = false;
            burstShotsFired = 0;
        }
        else if (burstShotsFired < w.burstShots) w.Fire();
        else
        {
            burstState = false;
            burstShotsFired = 0;
        }
    }
}
