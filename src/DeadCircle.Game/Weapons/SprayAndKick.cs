// Where each pellet goes and what each shot does to the view: the spray square, its growth in a long string of
// shots, the camera kick and the view climb the look component pays back.
using System.Numerics;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Weapons;

public sealed class SprayAndKick(WeaponBehavior w)
{
    /// <summary>A new random shot direction within the current spread, in world space (not normalised).</summary>
    public Vector3 Direction()
    {
        float s;
        bool semiMode = w.fireModeSelectable && w.semiAuto;
        if (w.Zoomed && !w.IsSwingWeapon) s = semiMode ? w.shotSpread / 5f : w.shotSpread / 3f;
        else s = semiMode ? w.shotSpread * 0.5f : w.shotSpread;
        if (w.walker?.crouched ?? false) s *= 0.75f;
        w.shotSpreadAmt = s;
        float g = 1f;
        if (w.useRecoilIncrease)
            g = w.bulletsJustFired <= w.shotsBeforeRecoil ? 1.2f : MathF.Pow(w.bulletsJustFired + 1 - w.shotsBeforeRecoil, 1.2f / w.aimDirRecoilIncrease);
        float u = w.Random.Value, v = w.Random.Value;
        var local = new Vector3(g * s * (1 - 2 * u), g * s * (1 - 2 * v), -1f);
        return w.Transform.TransformDirection(local);
    }

    /// <summary>Camera kick and view climb of one shot.</summary>
    public void Kick()
    {
        if (w.look != null && w.look.thirdPerson) return;
        bool prone = w.walker?.prone ?? false;
        float up, side, roll;
        if ((w.Zoomed || prone) && !w.IsSwingWeapon)
        {
            up = w.kickUp; side = w.kickSide; roll = w.kickRoll;
        }
        else
        {
            roll = w.kickRoll * 0.5f;
            float k = (w.walker?.crouched ?? false) && (w.walker?.moving ?? false) ? 2.75f : 1.75f;
            up = w.kickUp * k; side = w.kickSide * k;
        }
        float sideP = w.Random.Range(-2f * side, 2f * side);
        float upP = w.Random.Range(1.5f * up, 2f * up);
        var camKick = w.mainCamera?.Owner.Get<CameraKick>();
        camKick?.Kick(upP, sideP, w.Random.Range(-roll, roll));
        if (w.useViewClimb && w.look != null && !w.look.dzAiming)
        {
            float fv = 1f, fh = 1f;
            if (w.useRecoilIncrease)
            {
                float f = prone ? 0.5f
                    : w.bulletsJustFired <= w.shotsBeforeRecoil ? 1.2f
                    : MathF.Pow(w.bulletsJustFired + 1 - w.shotsBeforeRecoil, 1.2f / w.viewKickIncrease);
                fv = f / 6f;
                fh = f * 0.5f;
            }
            if (w.viewClimbUp > 0) w.look.recoilY += upP * 0.125f * w.viewClimbUp * fv;
            if (w.viewClimbSide > 0 || w.viewClimbRight > 0) w.look.recoilX += (sideP * 0.25f * w.viewClimbSide + w.viewClimbRight) * fh;
        }
    }
}
