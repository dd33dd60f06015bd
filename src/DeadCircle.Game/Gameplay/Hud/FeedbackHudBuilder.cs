// The HUD's combat feedback: the markers at the crosshair, the kill line, the pain vignette and the arrow toward the
// shooter, the weapon's status line over the ammunition, and the death screen's cause. Built after the HUD and the
// game-over card it adds to; the component and its sounds go on the canvas's own object (no new scene object).
using System.Numerics;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.UI;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

public static class FeedbackHudBuilder
{
    public const string HitMarkerName = "HitMarker", HeadMarkerName = "HeadShotMarker", KillMarkerName = "KillMarker",
        KillNoticeName = "KillNotice", PainName = "PainOverlay", ArrowName = "DamageArrow", StatusName = "WeaponStatus",
        WarningName = "AmmoWarning", CauseName = "DeathCause";

    /// <summary>The pain vignette, made before the HUD so the HUD's panels draw over it.</summary>
    public static UIImage BuildPain(UICanvas canvas)
    {
        var pain = Stretch(canvas, new UIImage(PainName) { Sprite = "vignette", Color = Vector4.Zero });
        pain.SetActive(false);
        return pain;
    }

    public static CombatFeedback Build(HudBuild b, UIImage crosshair, UIElement gameOverCard, UIImage pain)
    {
        var ui = b.Ui;
        var hud = ui.hudParent!;
        var f = b.Root.Add(new CombatFeedback { gc = b.Gc, ui = ui, crosshair = crosshair });

        f.painOverlay = pain;

        f.damageArrow = Hidden(Place(hud, new UIImage(ArrowName) { Sprite = "damagearc", Color = new Vector4(1f, 0.2f, 0.15f, 0.9f), TakesPointers = false },
            Centre, Centre, Vector2.Zero, new Vector2(320, 320)));
        f.hitMarker = Hidden(Place(hud, new UIImage(HitMarkerName) { Sprite = "hitmarker", Color = Vector4.One, TakesPointers = false },
            Centre, Centre, Vector2.Zero, new Vector2(44, 44)));
        f.headMarker = Hidden(Place(hud, new UIImage(HeadMarkerName) { Sprite = "headmarker", Color = Gold, TakesPointers = false },
            Centre, Centre, Vector2.Zero, new Vector2(64, 64)));
        f.killMarker = Hidden(Place(hud, new UIImage(KillMarkerName) { Sprite = "killmarker", Color = CombatFeedback.OnTarget, TakesPointers = false },
            Centre, Centre, Vector2.Zero, new Vector2(72, 72)));
        var kill = Panel(hud, KillNoticeName, Centre, new Vector2(0, -110), new Vector2(230, 40), 8, pivot: Centre);
        Label(kill, "Text", CombatFeedback.KillText, 24, Vector2.Zero, new Vector2(220, 36), Gold);
        f.killNotice = Hidden(kill);

        // Over the ammunition: the fire mode at the left, the reserve at the right; above it, the warning.
        var status = Panel(hud, StatusName, BottomRight, new Vector2(-40, 106), new Vector2(220, 34), 8);
        f.fireModeText = Label(status, "FireMode", CombatFeedback.AutoText, 20, new Vector2(-62, 0), new Vector2(90, 30), Gold);
        Label(status, "ReserveLabel", "RESERVE", 14, new Vector2(18, 0), new Vector2(70, 30), new Vector4(0.85f, 0.85f, 0.85f, 1f));
        f.reserveText = Label(status, "Reserve", "0", 20, new Vector2(78, 0), new Vector2(56, 30));
        var warning = Panel(hud, WarningName, BottomRight, new Vector2(-40, 146), new Vector2(220, 34), 8);
        f.ammoWarning = Label(warning, "Text", "", 20, Vector2.Zero, new Vector2(210, 30), CombatFeedback.Red);
        warning.SetActive(false);
        f.ammoWarningPanel = warning;

        f.deathCause = Label(gameOverCard, CauseName, DeathCause.Failed, 24, new Vector2(0, 34), new Vector2(520, 36));

        f.headShotSound = b.Root.Add(new AudioSource { Clip = HeadShotDing(), Volume = 0.7f });
        f.killSound = b.Root.Add(new AudioSource { Clip = KillConfirm(), Volume = 0.6f });
        f.heartbeatSound = b.Root.Add(new AudioSource { Clip = Heartbeat(), Volume = 0.8f });
        return f;
    }

    static T Hidden<T>(T e) where T : UIElement
    {
        e.SetActive(false);
        return e;
    }

    // A bright two-note ring, unlike the body hit's tick.
    static AudioClip HeadShotDing() =>
        new SynthBuffer(0.22f).AddTone(Waveform.Sine, 2640f, 2640f, 0.5f).AddTone(Waveform.Sine, 3960f, 3960f, 0.3f, 0.04f)
            .Envelope(0.002f, 0.05f, 0.15f).Normalize(0.5f).ToClip("headshotMarker");

    // A falling pair of notes: the soldier is down.
    static AudioClip KillConfirm() =>
        new SynthBuffer(0.26f).AddTone(Waveform.Triangle, 990f, 990f, 0.5f, 0f, 0.11f).AddTone(Waveform.Triangle, 660f, 660f, 0.5f, 0.12f)
            .Envelope(0.002f, 0.1f, 0.12f).Normalize(0.5f).ToClip("killConfirm");

    // Lub-dub, low and soft.
    static AudioClip Heartbeat() =>
        new SynthBuffer(0.42f).AddTone(Waveform.Sine, 75f, 50f, 0.9f, 0f, 0.12f).AddTone(Waveform.Sine, 65f, 45f, 0.7f, 0.2f, 0.32f)
            .LowPass(400f).Envelope(0.005f, 0.2f, 0.15f).Normalize(0.6f).ToClip("heartbeat");
}
