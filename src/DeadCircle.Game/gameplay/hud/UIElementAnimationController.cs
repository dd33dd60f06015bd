// Slides a HUD element in from a start position (or spins it in) each time it is switched on.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Gameplay;

/// <summary>Ease curves a HUD element moves with; <see cref="PingPong"/> moves back and forth 100 times.</summary>
public enum AnimationEase { Linear, OutQuad, InOutQuad, OutBack, PingPong }

public sealed class UIElementAnimationController : Component
{
    /// <summary>X and Y are the anchored start position, reference pixels.</summary>
    public Vector3 startPos;
    public Vector3 moveToPos;
    /// <summary>Seconds the move takes.</summary>
    public float speed = 0.1f;
    /// <summary>Seconds before the move starts.</summary>
    public float startWait;
    public AnimationEase type = AnimationEase.OutBack;
    public bool isRotate;
    public float rotateSpeed = 1f;

    /// <summary>The element to move: its own rectangle unless set.</summary>
    public HudRect? target;

    HudRect? Rect => target ?? Get<HudRect>();

    Ease Curve => type switch
    {
        AnimationEase.OutQuad => Ease.OutQuad,
        AnimationEase.InOutQuad => Ease.InOutQuad,
        AnimationEase.OutBack => Ease.OutBack,
        _ => Ease.Linear,
    };

    protected override void OnEnabled()
    {
        if (Rect is not { } r) return;
        r.AnchoredPosition = new Vector2(startPos.X, startPos.Y);
        CancelCall(nameof(animateElement));
        CallLater(nameof(animateElement), startWait, animateElement);
    }

    public void animateElement()
    {
        if (Rect is not { } r) return;
        var to = new Vector2(moveToPos.X, moveToPos.Y);
        if (isRotate)
        {
            StartSequence(HudTween.Move(this, r, to, speed, Curve));
            StartSequence(HudTween.RotateZ(this, r.Owner, -1080f, 12f));
        }
        else
        {
            StartSequence(HudTween.Move(this, r, to, speed, Curve, type == AnimationEase.PingPong ? 100 : 1));
        }
    }
}
