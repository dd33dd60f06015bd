// Small HUD animations: the rising, fading notice text and the repeating warning pulse.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>A notice ("HEAD SHOT") that rises from 50 to 140 reference pixels above the centre while it fades, then hides itself.</summary>
public sealed class HUDTextEffectController : Component
{
    public UIText? text;
    UIText? hooked;
    AudioSource? sound;
    Vector4 color;

    protected override void OnCreated() => sound = Get<AudioSource>();

    protected override void OnStart() => Hook();
    protected override void OnEnabled() => Hook();

    void Hook()
    {
        if (text == hooked) return;
        if (hooked != null) hooked.ActiveChanged -= Shown;
        hooked = text;
        if (hooked != null) hooked.ActiveChanged += Shown;
    }

    protected override void OnRemoved()
    {
        if (hooked != null) hooked.ActiveChanged -= Shown;
        hooked = null;
    }

    void Shown(bool active)
    {
        if (!active || text == null) return;
        sound?.Play();
        color = text.Color with { W = 1f };
        text.Color = color;
        text.AnchoredPosition = new Vector2(0, -50);
    }

    protected override void OnFrame()
    {
        if (text is not { ActiveInHierarchy: true } t) return;
        float dt = Time.DeltaTime;
        // Canvas y runs down: rising is a more negative offset.
        if (-t.AnchoredPosition.Y < 140f)
        {
            t.AnchoredPosition = Vector2.Lerp(t.AnchoredPosition, new Vector2(0, -150), Math.Min(1f, 1.6f * dt));
            color.W = GameController.MoveTowards(color.W, 0f, 1.3f * dt);
            t.Color = color;
        }
        if (-t.AnchoredPosition.Y >= 140f) t.SetActive(false);
    }
}

/// <summary>While this component is on, every 0.8 s the element pops from 0.6 to full size.</summary>
public sealed class WarningAnimationController : Component
{
    public UIElement? target;

    protected override void OnEnabled() => StartSequence(Pulse(), nameof(Pulse));

    IEnumerator<Wait> Pulse()
    {
        while (true)
        {
            yield return Wait.Seconds(0.8);
            if (target == null) continue;
            target.Scale = new Vector2(0.6f);
            Tweener.For(Engine).Scale(target, Vector2.One, 0.2f).From(new Vector2(0.6f)).SetEase(Ease.OutBack);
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
