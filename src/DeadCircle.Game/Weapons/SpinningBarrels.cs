// The spinning barrels of the weapon object named "M4": each shot sets them turning with their sound, and a
// scene control stops them a little later.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Weapons;

public sealed class SpinningBarrels
{
    public bool UseM4;
    public SceneObject? barrels;
    public Vector3 barrelrotatedirection;
    public AudioSource? barrelsSound;

    /// <summary>The end of every fixed step: turn, and keep the sound going.</summary>
    public void Step(WeaponBehavior w)
    {
        if (w.Owner.Name != "M4" || !UseM4 || barrels == null) return;
        var turn = barrelrotatedirection * (w.Time.DeltaTime * 500f * MathUtil.Deg2Rad);
        barrels.Transform.RotateLocal(turn.X, turn.Y, turn.Z);
        if (barrelsSound != null && barrelsSound.Enabled && !barrelsSound.IsPlaying) barrelsSound.Play();
    }

    /// <summary>Silences the barrels, then lets them stop.</summary>
    public IEnumerator<Wait> Smalldelay()
    {
        yield return Wait.Seconds(0.4);
        if (barrelsSound != null)
        {
            barrelsSound.Stop();
            barrelsSound.Enabled = false;
        }
        yield return Wait.Seconds(0.45);
        UseM4 = false;
        if (barrelsSound != null) barrelsSound.Enabled = true;
    }
}
