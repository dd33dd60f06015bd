// Slides a HUD element in from a start position (or spins it in) each time this component is switched on.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>Ease curves a HUD element moves with; <see cref="PingPong"/> moves back and forth 100 times.</summary>
public enum AnimationEase { Linear, OutQuad, InOutQuad, OutBack, PingPong }

public sealed class UIElementAnimationController : Component
{
    /// <summary>X and Y are the anchored start position, canvas units (y down).</summary>
    public Vector3 startPos;
    public Vector3 moveToPos;
    /// <summary>Seconds the move takes.</summary>
    public float speed = 0.1f;
    /// <summary>Seconds before the move starts.</summary>
    public float startWait;
    public AnimationEase type = AnimationEase.OutBack;
    public bool isRotate;
    public float rotateSpeed = 1f;

    /// <summary>The element to move.</summary>
    public UIElement? target;

    Ease Curve => type switch
    {
        AnimationEase.OutQuad => Ease.OutQuad,
        AnimationEase.InOutQuad => Ease.InOutQuad,
        AnimationEase.OutBack => Ease.OutBack,
        _ => Ease.Linear,
    };

    protected override void OnEnabled()
    {
        if (target is not { } r) return;
        // A second showing starts over rather than fighting the first one's tweens.
        Tweener.For(Engine).Kill(r);
        r.AnchoredPosition = new Vector2(startPos.X, startPos.Y);
        CancelCall(nameof(animateElement));
        CallLater(nameof(animateElement), startWait, animateCall);
    }

    // Made with the component: the first showing can come in play (a task done at a kill).
    readonly Action animateCall;

    public UIElementAnimationController() => animateCall = animateElement;

    public void animateElement()
    {
        if (target is not { } r) return;
        var tweens = Tweener.For(Engine);
        var to = new Vector2(moveToPos.X, moveToPos.Y);
        var move = tweens.Move(r, to, speed).SetEase(Curve);
        if (type == AnimationEase.PingPong) move.SetLoops(100, LoopType.PingPong);
        // Three clockwise turns over 12 s.
        if (isRotate) tweens.RotateBy(r, 6f * MathF.PI, 12f);
    }
}
