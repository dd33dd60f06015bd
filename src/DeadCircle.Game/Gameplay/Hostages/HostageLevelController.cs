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

    // The fire and the burst pipe come in the middle of play: their sequences and room are made with the room.
    public HostageLevelController()
    {
        fireRun = new FireRun(this);
        pipeRun = new PipeRun(this);
        ReserveSequences(2);
    }

    readonly FireRun fireRun;
    readonly PipeRun pipeRun;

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
        fireRun.Restart();
        StartSequence(fireRun, nameof(FireRun));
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

    /// <summary>A second and a half after the throw the fires catch one by one, then the hint shows.</summary>
    sealed class FireRun(HostageLevelController c) : ReusableSequence
    {
        int i;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    i = 0;
                    Step = 1;
                    Current = Wait.Seconds(1.5);
                    return true;
                case 1:
                    if (i < c.fireObjs.Count)
                    {
                        c.fireObjs[i].SetActive(true);
                        if (i == 0) c.fireSound?.Play();
                        if (i < c.hostages.Count) c.hostages[i].speed = 1.5f;
                        i++;
                        Current = Wait.Seconds(0.2);
                        return true;
                    }
                    c.gc?.showHintMenu();
                    Step = 2;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The first shot on the pipe breaks it; later ones hit a broken pipe and start nothing.</summary>
    public bool TryBreakPipe()
    {
        if (pipeBroken || burnt) return false;
        pipeBroken = true;
        pipeRun.Restart();
        StartSequence(pipeRun, nameof(PipeRun));
        return true;
    }

    /// <summary>The pipe bursts piece by piece, the water runs, the fires go out from the last, and the room is won.</summary>
    sealed class PipeRun(HostageLevelController c) : ReusableSequence
    {
        int i;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                {
                    var at = c.breakablePipObjs.Count > 0 ? c.breakablePipObjs[0].Transform.Position : c.Transform.Position;
                    if (c.pipeBurstSound != null) AudioSystem.For(c.Engine).PlayAtPoint(c.pipeBurstSound, at);
                    if (c.waterSound != null) AudioSystem.For(c.Engine).PlayAtPoint(c.waterSound, at, 0.8f);
                    i = 0;
                    Step = 1;
                    goto case 1;
                }
                case 1:
                    if (i < c.breakablePipObjs.Count)
                    {
                        c.breakablePipObjs[i].SetActive(false);
                        if (i < c.waterStreams.Count) c.waterStreams[i].SetActive(true);
                        if (i < c.smokeObjs.Count) c.smokeObjs[i].SetActive(true);
                        i++;
                        Current = Wait.Seconds(0.1);
                        return true;
                    }
                    if (c.waterStreams.Count > 3) c.waterStreams[3].SetActive(true);
                    i = c.fireObjs.Count - 1;
                    Step = 2;
                    Current = Wait.Seconds(2.5);
                    return true;
                case 2:
                    if (i >= 0)
                    {
                        c.fireObjs[i].SetActive(false);
                        i--;
                        Current = Wait.Seconds(0.6);
                        return true;
                    }
                    c.fireSound?.Stop();
                    c.molotovObj?.SetActive(false);
                    Step = 3;
                    Current = Wait.Seconds(1.5);
                    return true;
                case 3:
                    c.IsRescued = !c.burnt;
                    c.gc?.setHostageLevelCompleted();
                    Step = 4;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The countdown ran out with the pipe whole: the room burns.</summary>
    public void BurnHostages()
    {
        if (pipeBroken || burnt) return;
        burnt = true;
        foreach (var h in hostages) h.Play("Burnt", 0, 0f);
    }
}
