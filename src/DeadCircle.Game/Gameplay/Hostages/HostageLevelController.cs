// A hostage room: the player walks in, a fire bomb is thrown among the tied-up hostages, fires spread, and the
// water pipe must be shot before the countdown ends; the burst pipe puts the fires out and the level is won.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Gameplay.Timer;

namespace DeadCircle.Game.Gameplay.Hostages;

public sealed class HostageLevelController : Component
{
    public List<SceneObject> fireObjs = new();
    public SceneObject? molotovObj;
    public List<SceneObject> breakablePipObjs = new();
    public List<SceneObject> waterStreams = new();
    public List<SceneObject> smokeObjs = new();
    public List<TiedHostage> hostages = new();
    public bool molotovFired;

    /// <summary>Seconds on the countdown shown with the hint.</summary>
    public int timerSeconds = 30;
    public Vector3 molotovImpulse = new(15f, 50f, -120f), molotovTorque = new(5f, 5f, 5f);
    public AudioSource? fireSound;
    public AudioClip? pipeBurstSound, waterSound;

    public GameController? gc;
    bool pipeBroken, burnt;

    public bool IsPipeBroken => pipeBroken;
    public bool IsBurnt => burnt;
    /// <summary>The fires are out and the level won.</summary>
    public bool IsRescued { get; private set; }

    protected override void OnStart()
    {
        gc ??= GameController.instance;
        molotovObj?.SetActive(false);
        foreach (var h in hostages) h.Play("TiedUp", 0, Random.Range(0f, 1f));
        // The room's countdown texts now, not one a second once the fire is lit.
        gc?.ui?.timer?.PrepareTexts(timerSeconds, "");
    }

    public void fireMolotove()
    {
        // Walking out of the room and back in must not throw a second fire bomb.
        if (molotovFired) return;
        gc ??= GameController.instance;
        gc?.takePlayerInput();
        if (molotovObj != null)
        {
            molotovObj.SetActive(true);
            if (molotovObj.Get<RigidBody>() is { } rb)
            {
                rb.IsKinematic = false;
                rb.AddForce(molotovImpulse, ForceMode.Impulse);
                rb.AddTorque(molotovTorque, ForceMode.Impulse);
            }
        }
        molotovFired = true;
        ConfigureTimer();
        StartSequence(fireHostages(), nameof(fireHostages));
    }

    /// <summary>The HUD's one countdown, set for this room: its length, big, no bomb to blow at zero.</summary>
    void ConfigureTimer()
    {
        if (gc?.ui?.timer is not { } timer) return;
        timer.totalTime = timerSeconds;
        timer.addtionalText = "";
        timer.detonateBomb = false;
        timer.timerType = TimerController.TimerType.oneBombPlantingTime;
    }

    public IEnumerator<Wait> fireHostages()
    {
        yield return Wait.Seconds(1.5);
        for (int i = 0; i < fireObjs.Count; i++)
        {
            fireObjs[i].SetActive(true);
            if (i == 0) fireSound?.Play();
            if (i < hostages.Count) hostages[i].speed = 1.5f;
            yield return Wait.Seconds(0.2);
        }
        gc?.showHintMenu();
    }

    /// <summary>The first shot on the pipe breaks it; later ones hit a broken pipe and start nothing.</summary>
    public bool TryBreakPipe()
    {
        if (pipeBroken || burnt) return false;
        pipeBroken = true;
        StartSequence(breakThePipe(), nameof(breakThePipe));
        return true;
    }

    public IEnumerator<Wait> breakThePipe()
    {
        var at = breakablePipObjs.Count > 0 ? breakablePipObjs[0].Transform.Position : Transform.Position;
        if (pipeBurstSound != null) AudioSystem.For(Engine).PlayAtPoint(pipeBurstSound, at);
        if (waterSound != null) AudioSystem.For(Engine).PlayAtPoint(waterSound, at, 0.8f);
        for (int i = 0; i < breakablePipObjs.Count; i++)
        {
            breakablePipObjs[i].SetActive(false);
            if (i < waterStreams.Count) waterStreams[i].SetActive(true);
            if (i < smokeObjs.Count) smokeObjs[i].SetActive(true);
            yield return Wait.Seconds(0.1);
        }
        if (waterStreams.Count > 3) waterStreams[3].SetActive(true);
        yield return Wait.Seconds(2.5);
        for (int i = fireObjs.Count - 1; i >= 0; i--)
        {
            fireObjs[i].SetActive(false);
            yield return Wait.Seconds(0.6);
        }
        fireSound?.Stop();
        molotovObj?.SetActive(false);
        yield return Wait.Seconds(1.5);
        IsRescued = !burnt;
        gc?.setHostageLevelCompleted();
    }

    /// <summary>The countdown ran out with the pipe whole: the room burns.</summary>
    public void BurnHostages()
    {
        if (pipeBroken || burnt) return;
        burnt = true;
        foreach (var h in hostages) h.Play("Burnt", 0, 0f);
    }
}
