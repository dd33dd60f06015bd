// The dazed view after a hit or a blast close by: the screen as it was a moment ago, caught after the frame is drawn,
// laid over the live view soft and fading, so the world seems to smear and then settle.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Enemies.Effects;

public sealed class CamBlurController : Component
{
    /// <summary>Catch the screen once the next frame has been drawn.</summary>
    public bool updateTexture;
    public ScreenCapture? outputTexture;
    /// <summary>Shown while the caught picture is over the view.</summary>
    public SceneObject? quadObj;
    /// <summary>Its colour's alpha is the most the picture covers the view.</summary>
    public Material? quadMat;

    /// <summary>Whose hits blur the view.</summary>
    public FPSPlayer? player;
    /// <summary>Seconds the picture takes to fade from the view.</summary>
    public float blurTime = 0.6f;
    /// <summary>Metres within which a blast blurs the view (stronger the closer).</summary>
    public float blastDistance = 14f;

    /// <summary>How strongly the view is blurred when it is next caught, 0..1.</summary>
    public float pendingStrength;
    float strength;
    double shownAt;
    long seenCaptures;
    int seenPain;
    long seenEffects;

    /// <summary>Strength laid over the view this frame (tests read it; the renderer reads the capture's).</summary>
    public float Shown => outputTexture?.ShowAlpha ?? 0f;

    protected override void OnCreated()
    {
        outputTexture = ScreenCapture.For(Engine);
        quadMat ??= new Material("screen blur", new Vector4(1f, 1f, 1f, 0.85f)) { Unlit = true, Transparent = true };
        if (quadObj == null)
        {
            quadObj = Owner.CreateChild("BlurQuad");
            quadObj.SetActive(false);
        }
    }

    protected override void OnEnabled()
    {
        seenPain = player?.PainFlashes ?? 0;
        seenEffects = EffectsModel.For(Engine).Added;
    }

    protected override void OnDisabled() => disableBlur();

    // Blasts are read off the engine's own effect records (a flash-bang raises none), not a process-wide event that
    // would keep this view, and its scene, alive after the level is gone.
    void NewBlasts()
    {
        var m = EffectsModel.For(Engine);
        if (m.Added == seenEffects) return;
        long fresh = Math.Min(m.Added - seenEffects, m.Count);
        seenEffects = m.Added;
        for (long i = m.Count - fresh; i < m.Count; i++)
        {
            ref readonly var r = ref m[(int)i];
            if (r.Kind == EffectKind.Blast) Blasted(r.Position);
        }
    }

    void Blasted(Vector3 at)
    {
        float d = Vector3.Distance(at, Transform.Position);
        if (d >= blastDistance) return;
        Blur(0.35f + 0.55f * (1f - d / blastDistance));
    }

    void Blur(float amount)
    {
        pendingStrength = MathF.Max(pendingStrength, Math.Clamp(amount, 0f, 1f));
        blurScreen();
    }

    public void blurScreen()
    {
        updateTexture = true;
        if (outputTexture != null) outputTexture.Requested = true;
    }

    public void disableBlur()
    {
        quadObj?.SetActive(false);
        strength = 0f;
        if (outputTexture != null) outputTexture.ShowAlpha = 0f;
    }

    protected override void OnFrame()
    {
        NewBlasts();
        if (player != null && player.PainFlashes != seenPain)
        {
            seenPain = player.PainFlashes;
            Blur(player.lastDamage / 30f + 0.2f);
        }
        var cap = outputTexture;
        if (cap == null) return;
        if (updateTexture && cap.Captures != seenCaptures)
        {
            seenCaptures = cap.Captures;
            updateTexture = false;
            strength = pendingStrength > 0f ? pendingStrength : 1f;
            pendingStrength = 0f;
            shownAt = Time.Now;
            quadObj?.SetActive(true);
        }
        if (quadObj is not { ActiveSelf: true }) { cap.ShowAlpha = 0f; return; }
        float fade = 1f - (float)((Time.Now - shownAt) / MathF.Max(blurTime, 1e-3f));
        if (fade <= 0f) { disableBlur(); return; }
        cap.ShowAlpha = strength * fade * (quadMat?.Color.W ?? 1f);
    }

    // No renderer to catch the frame (headless): the request is served here, after the frame, with no picture.
    protected override void OnLateFrame()
    {
        if (updateTexture && outputTexture is { Served: false, Requested: true } cap) cap.Captured();
    }
}
