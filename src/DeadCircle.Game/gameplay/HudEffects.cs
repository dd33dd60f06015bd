// Small HUD animations: the rising, fading notice text and the repeating warning pulse.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Gameplay;

/// <summary>A notice ("HEAD SHOT") that rises from 50 to 140 reference pixels while it fades, then hides itself.</summary>
public sealed class HUDTextEffectController : Component
{
    HudText? text;
    HudRect? rect;
    AudioSource? sound;
    Vector4 color;

    protected override void OnCreated()
    {
        text = Get<HudText>();
        rect = Get<HudRect>();
        sound = Get<AudioSource>();
    }

    protected override void OnEnabled()
    {
        sound?.Play();
        if (text != null)
        {
            color = text.Color with { W = 1f };
            text.Color = color;
        }
        if (rect != null) rect.AnchoredPosition = new Vector2(0, 50);
    }

    protected override void OnFrame()
    {
        if (rect == null) return;
        float dt = Time.DeltaTime;
        if (rect.AnchoredPosition.Y < 140f)
        {
            rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, new Vector2(0, 150), Math.Min(1f, 1.6f * dt));
            if (text != null)
            {
                color.W = GameController.MoveTowards(color.W, 0f, 1.3f * dt);
                text.Color = color;
            }
        }
        if (rect.AnchoredPosition.Y >= 140f) Owner.SetActive(false);
    }
}

/// <summary>While shown, every 0.8 s the element pops from 0.6 to full size.</summary>
public sealed class WarningAnimationController : Component
{
    protected override void OnEnabled() => StartSequence(Pulse(), nameof(Pulse));

    IEnumerator<Wait> Pulse()
    {
        while (true)
        {
            yield return Wait.Seconds(0.8);
            StartSequence(HudTween.Scale(this, Owner, 0.6f, 1f, 0.2f, Ease.OutBack));
        }
    }
}

/// <summary>Sets the game clock running when its object starts.</summary>
public sealed class TimeScaleSetter : Component
{
    protected override void OnStart() => Time.TimeScale = 1f;
}

/// <summary>Removes its object <see cref="lifetime"/> seconds after it starts.</summary>
public sealed class DestroyByTime : Component
{
    /// <summary>Seconds.</summary>
    public float lifetime = 2f;

    protected override void OnStart() => CallLater("Remove", lifetime, Owner.Remove);
}

/// <summary>Turns its object about Z by <see cref="speed"/> degrees every frame.</summary>
public sealed class RotateFan : Component
{
    public float speed = 10f;

    protected override void OnFrame() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * MathF.PI / 180f);
}

/// <summary>Turns its object at 60 degrees per second about Y.</summary>
public sealed class GunRotationcontroller : Component
{
    protected override void OnFrame() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60f * Time.DeltaTime * MathF.PI / 180f);
}
