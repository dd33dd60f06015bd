// The soldier's alarm: the delayed self-alert, the detector's settings, and raising or standing down the alert.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Patrol;

internal sealed class SoldierAlert
{
    readonly ShipEnemy s;
    // Made with the soldier, so a later wave's start does not make it.
    readonly Action alertNow;
    HitPoint? detectorPoint;

    public SoldierAlert(ShipEnemy soldier)
    {
        s = soldier;
        alertNow = soldier.AlertNow;
    }

    public void Created()
    {
        if (s.AlertDelayed) s.CallLater(nameof(ShipEnemy.AlertNow), s.alertDelayedTime, alertNow);
        detectorPoint = s.Detector?.Get<HitPoint>();
        detectorPoint?.doDetect(s.DetectorRange, s.canDetectPlayer, s.canAlertOther);
    }

    public void CanAlert(bool value)
    {
        bool was = s.Alerted;
        s.Alerted = value;
        if (s.Anim is { } anim)
        {
            anim.SetBool(ShipEnemy.AlertedParam, value);
            if (detectorPoint != null)
            {
                detectorPoint.canAlertOthers = s.canAlertOther;
                // The detector starts its contacts afresh, so neighbours already inside it hear the alert too.
                if (value && !was && s.canAlertOther) detectorPoint.Reawaken();
            }
        }
        if (s.AudioManager != null) s.PlayRandom(s.AlertAnnouncings);
    }

    public void SetNormalState()
    {
        s.Alerted = false;
        s.canDetectPlayer = false;
        s.canAlertOther = false;
        detectorPoint?.doDetect(s.DetectorRange, false, false);
        s.AlertMotions = ShipEnemy.AlertBehaviour.CHANGE_POSITIONS;
    }
}
