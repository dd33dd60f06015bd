// A plantable charge: beeps while it counts down, and at zero counts the objective, shakes the view, removes the
// obstacles tagged "Hurdle" within its blast and kills a player left too near.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Enemies;

namespace DeadCircle.Game.Gameplay.Bombs;

public sealed class PlantedBombBehaviour : Component
{
    public float bombExplosionTime = 15f;
    public bool isStartBombTime;
    /// <summary>Template of the blast's look and sound, spawned where the bomb stood (or a plain blast effect).</summary>
    public BlastEffect? blastEffect;
    public UIText? showDigit;
    public AudioSource? audioSource;
    public AudioClip? beepSound, fastBeepSound, blastSound;
    public float shakeCameraAmount = 10f;
    public float shakeCameraTime = 5f;
    public float sphereRadiusForBlast = 5f;
    public float sphereRadiusForDetection = 2f;

    /// <summary>The code typed for this charge, as its keypad shows it.</summary>
    public string Digits => digits ??= new string(code, 0, codeLength);

    // The code kept as typed; its string is made only when asked for.
    char[] code = new char[AnimationEventsReceiver.CodeRoom];
    int codeLength;
    string? digits;
    /// <summary>Set from the moment it is switched on until it has blown.</summary>
    public bool IsArmed { get; private set; }
    public bool HasBlown { get; private set; }

    PhysicsShape[] scratch = new PhysicsShape[64];
    readonly List<Collider> pieces = new(16);   // sized with the level: the blast must not grow it
    bool pausedBeep;

    protected override void OnEnabled()
    {
        IsArmed = !HasBlown;
        PlayBeepSound(false);
        if (GameController.instance is { } gc) gc.plantedBombBehaviour = this;
    }

    protected override void OnDisabled()
    {
        IsArmed = false;
        audioSource?.Stop();
        SetString("");
    }

    protected override void OnFrame()
    {
        // The countdown stops with the game clock; so does its beeping.
        if (audioSource == null) return;
        bool paused = Time.TimeScale == 0f;
        if (paused == pausedBeep) return;
        pausedBeep = paused;
        if (paused) audioSource.Pause(); else audioSource.UnPause();
    }

    public void PlayBeepSound(bool isFastBeep)
    {
        if (audioSource == null || !IsArmed) return;
        var clip = isFastBeep ? fastBeepSound : beepSound;
        // One source, one clip at a time: the fast beep replaces the slow one instead of sounding over it.
        if (ReferenceEquals(audioSource.Clip, clip) && audioSource.IsPlaying) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    public void SetString(ReadOnlySpan<char> bombDigits)
    {
        if (code.Length < bombDigits.Length) code = new char[bombDigits.Length];
        bombDigits.CopyTo(code);
        codeLength = bombDigits.Length;
        digits = null;
        showDigit?.SetText(bombDigits);
    }

    public void PlantBomd(Transform bombPosition)
    {
        Owner.SetActive(true);
        Transform.Position = bombPosition.Position;
    }

    public void BlastBomb()
    {
        if (!IsArmed) return;
        IsArmed = false;
        HasBlown = true;
        var gc = GameController.instance;
        // The player's fate first: dying in the blast of the last charge is a loss, not a win (decided once).
        gc?.CheckForPlayer(Transform);
        LevelController.instance?.UpdateBombPlantedStatus();
        CameraShaker.For(Engine)?.Shake(shakeCameraAmount, shakeCameraTime);
        SpawnBlast();
        OpenPath();
        Owner.SetActive(false);
    }

    void SpawnBlast()
    {
        var at = Transform.Position;
        if (blastEffect != null) blastEffect.Play(at);
        else EffectsModel.For(Engine).Add(new EffectRecord { Kind = EffectKind.Blast, Position = at, Normal = Vector3.UnitY, StartTime = Time.Now, Lifetime = 2.5f, Size = sphereRadiusForBlast });
        if (blastSound != null) AudioSystem.For(Engine).PlayAtPoint(blastSound, at);
    }

    public void OpenPath()
    {
        var world = Engine.Services.Get<PhysicsWorld>();
        if (world == null) return;
        int n;
        while ((n = world.OverlapSphere(Transform.Position, sphereRadiusForBlast, scratch, Layers.All, QueryTriggers.Collide)) == scratch.Length)
            scratch = new PhysicsShape[scratch.Length * 2];
        bool opened = false;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            if (scratch[i].Owner is not Collider col || col.Owner.Tag != "Hurdle" || !col.Owner.ActiveSelf) continue;
            // Everything solid the hurdle takes with it, measured while it is still there.
            pieces.Clear();
            col.Owner.GetAllInChildren(pieces);
            foreach (var piece in pieces)
            {
                var (a, b) = piece.Bounds;
                lo = Vector3.Min(lo, a);
                hi = Vector3.Max(hi, b);
            }
            pieces.Clear();
            col.Owner.SetActive(false);
            opened = true;
        }
        Array.Clear(scratch, 0, n);
        // Soldiers and the built-in player walk the baked grid: the opened way must be in it.
        if (opened) GetInParent<LevelController>()?.Get<LevelNavigation>()?.Reopen(lo, hi);
    }
}

/// <summary>The look of a charge going off: fire and smoke at the spot for a few seconds.</summary>
public sealed class BlastEffect : Component
{
    public float lifetime = 3f, size = 6f;

    public void Play(Vector3 at) =>
        EffectsModel.For(Engine).Add(new EffectRecord { Kind = EffectKind.Blast, Position = at, Normal = Vector3.UnitY, StartTime = Time.Now, Lifetime = lifetime, Size = size });
}
