// The flash-bang's white-out on the flash panel: snaps in, holds a moment, fades out and hides the panel.
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Enemies.Effects;

public sealed class FlashEffectController : Component
{
    /// <summary>The flash panel (an image); its showing starts the flash.</summary>
    public UIImage? image;
    UIImage? hooked;
    // The alpha the panel was shown with: a flash at the edge of its reach whites out less than one in the face.
    float peak = 1f;

    /// <summary>A flash is under way.</summary>
    public bool Running { get; private set; }

    protected override void OnStart() => Hook();
    protected override void OnEnabled() => Hook();

    void Hook()
    {
        if (image == hooked) return;
        if (hooked != null) hooked.ActiveChanged -= Shown;
        hooked = image;
        if (hooked != null) hooked.ActiveChanged += Shown;
    }

    protected override void OnRemoved()
    {
        if (hooked != null) hooked.ActiveChanged -= Shown;
        hooked = null;
    }

    void Shown(bool active)
    {
        if (!active || image == null) return;
        StopAllSequences();
        float shown = image.Color.W > 0f ? image.Color.W : 1f;
        // shown again while fading: the alpha it has faded to is no new strength
        peak = Running ? MathF.Max(peak, shown) : shown;
        SetAlpha(0f);
        Running = true;
        StartSequence(FadeIn(), nameof(FadeIn));
        StartSequence(FadeOut(), nameof(FadeOut));
    }

    void SetAlpha(float a)
    {
        var c = image!.Color;
        image.Color = c with { W = a };
    }

    IEnumerator<Wait> FadeIn()
    {
        while (image != null && image.Color.W < peak)
        {
            SetAlpha(MathUtil.MoveTowards(image.Color.W, peak, 100f * Time.DeltaTime));
            yield return Wait.NextFrame;
        }
    }

    IEnumerator<Wait> FadeOut()
    {
        yield return Wait.Seconds(0.7);
        while (image != null && image.Color.W > 0f)
        {
            SetAlpha(MathUtil.MoveTowards(image.Color.W, 0f, 2f * Time.DeltaTime));
            if (image.Color.W > 0f) yield return Wait.NextFrame;
        }
        Running = false;
        image?.SetActive(false);
        // the next flash sets its own strength; a panel shown by any other caller flashes full
        if (image != null) SetAlpha(1f);
    }
}
