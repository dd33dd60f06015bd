// Start-up redirect, the intro cinematic (its shots, their fades and sounds, skippable with any key, click or
// button) and the intro screen's start button.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Frontend;

public static class FrontendSceneNames
{
    public const string Startup = "Startup", Intro = "Intro", AgentIntro = "AgentIntro", MainMenu = "MainMenu";
}

/// <summary>Leaves the start-up scene on its first frame: the intro the first time, else the main menu.</summary>
public sealed class Initializer : Component
{
    protected override void OnStart() => goToMainMenu();

    public void goToMainMenu()
    {
        var store = GameStore.Of(Engine);
        bool played = store.GetString(StoredKeys.Animation, StoredKeys.AnimationDefault) == "Played";
        Engine.Scenes.LoadInBackground(played || !Engine.Scenes.IsRegistered(FrontendSceneNames.Intro) ? FrontendSceneNames.MainMenu : FrontendSceneNames.Intro);
    }
}

/// <summary>Starts the first shot and records that the intro was shown, on disk at once: a crash in the middle of
/// it must not show it again.</summary>
public sealed class Animation_Controller : Component
{
    public SceneObject? Anim1;

    protected override void OnStart()
    {
        Anim1?.SetActive(true);
        var store = GameStore.Of(Engine);
        store.SetString(StoredKeys.Animation, "Played");
        store.Save();
    }
}

/// <summary>Fades its image from black to clear, 0.5 alpha a second.</summary>
public sealed class FadeOutController : Component
{
    public UIImage? image;
    protected override void OnEnabled() { if (image != null) { image.Color = new Vector4(0, 0, 0, 1); image.SetActive(true); } }
    protected override void OnFrame()
    {
        if (image == null || image.Alpha <= 0f) return;
        image.Alpha = MathF.Max(0f, image.Alpha - 0.5f * Time.FrameDeltaTime);
    }
}

/// <summary>Fades its image from clear to black, 0.75 alpha a second.</summary>
public sealed class Fade_InController : Component
{
    public UIImage? image;
    protected override void OnEnabled()
    {
        GameLog.Line("Fading in");
        if (image != null) { image.Color = new Vector4(0, 0, 0, 0); image.SetActive(true); }
    }
    protected override void OnFrame()
    {
        if (image == null || image.Alpha >= 1f) return;
        image.Alpha = MathF.Min(1f, image.Alpha + 0.75f * Time.FrameDeltaTime);
    }
}

/// <summary>One shot of the cinematic. The shot's timeline calls its fades, sounds and state changes and, at its
/// end, the change to the next shot; the last one shows the loading screen and loads "AgentIntro".</summary>
public sealed class Anim_Changer : Component
{
    public SceneObject? Fader, Next, Parent;
    public UIElement? loadingScreen;
    public List<AudioClip> Sounds = new();
    /// <summary>The soldiers whose animation state the shot switches.</summary>
    public List<Animator> Soldiers = new();
    /// <summary>The shot's subtitle, shown while the shot runs.</summary>
    public UIElement? caption;
    AudioSource? source;
    string? shotLine;

    // Made with the scene, so a change of shot allocates nothing.
    protected override void OnCreated() => shotLine = "intro shot " + Owner.Name;

    protected override void OnEnabled()
    {
        source ??= Owner.Get<AudioSource>();
        caption?.SetActive(true);
        GameLog.Line(shotLine ?? "intro shot");
    }

    protected override void OnDisabled() => caption?.SetActive(false);

    public void Fade_In()
    {
        if (Fader == null) return;
        if (Fader.Get<Fade_InController>() is { } fin) fin.Enabled = false;
        if (Fader.Get<FadeOutController>() is { } fout) { fout.Enabled = false; fout.Enabled = true; }
    }

    public void Fade_Out()
    {
        if (Fader == null) return;
        if (Fader.Get<FadeOutController>() is { } fout) fout.Enabled = false;
        if (Fader.Get<Fade_InController>() is { } fin) { fin.Enabled = false; fin.Enabled = true; }
    }

    public void Change_Anim()
    {
        // A skip has already chosen the way out; the film must not take a second one.
        if (Owner.Scene.FindComponent<IntroSkip>() is { Leaving: true }) return;
        if (Next != null)
        {
            Next.SetActive(true);
            Parent?.SetActive(false);
            return;
        }
        loadingScreen?.SetActive(true);
        if (!Engine.Scenes.IsRegistered(FrontendSceneNames.AgentIntro)) return;
        Engine.Scenes.LoadInBackground(FrontendSceneNames.AgentIntro);
    }

    public void Play_Sound(int S_Num)
    {
        if ((uint)S_Num < (uint)Sounds.Count && source != null) source.PlayOneShot(Sounds[S_Num]);
    }

    /// <summary>Puts every soldier of the shot in the patrol soldier's state <paramref name="S_Id"/> (0 idle, 2 walk, 3 aim).</summary>
    public void Change_State(int S_Id)
    {
        foreach (var a in Soldiers) a.SetFloat(Enemies.Patrol.ShipEnemy.StateIdParam, S_Id);
    }
}

/// <summary>A shot's animation: its events at their times, on game time, from the moment the shot is shown.</summary>
public sealed class ShotTimeline : Component
{
    public readonly record struct Cue(float Time, string Name, Action Run);

    public List<Cue> Cues = new();
    IEnumerator<Wait>? ready;

    // The run is made with the scene, so a change of shot allocates nothing; a shot shown again gets a new one.
    protected override void OnCreated() => ready = Play();

    protected override void OnEnabled()
    {
        StartSequence(ready ?? Play(), nameof(Play));
        ready = null;
    }

    IEnumerator<Wait> Play()
    {
        float at = 0f;
        foreach (var cue in Cues)
        {
            if (cue.Time > at) { yield return Wait.Seconds(cue.Time - at); at = cue.Time; }
            cue.Run();
        }
    }

    /// <summary>When the shot hands over to the next: the time of its last cue.</summary>
    public float Length => Cues.Count == 0 ? 0f : Cues[^1].Time;
}

/// <summary>A camera move of a shot: from one place and aim to another over the shot, eased at both ends.</summary>
public sealed class ShotCameraPath : Component
{
    public Vector3 From, To, LookFrom, LookTo;
    public float Duration = 5f;
    float t;

    protected override void OnEnabled() { t = 0f; Place(); }

    protected override void OnFrame()
    {
        t += Time.FrameDeltaTime;
        Place();
    }

    void Place()
    {
        float k = Duration > 0 ? Math.Clamp(t / Duration, 0f, 1f) : 1f;
        k = k * k * (3f - 2f * k);
        Transform.Position = Vector3.Lerp(From, To, k);
        Transform.LookAt(Vector3.Lerp(LookFrom, LookTo, k));
    }
}

/// <summary>The first shot's script: reveals the gunmen one by one.</summary>
public sealed class CAm1AnimScript : Component
{
    public List<SceneObject> Enemy = new();

    public void ActiveEnemy1(int N)
    {
        if ((uint)N < (uint)Enemy.Count) Enemy[N].SetActive(true);
    }
}

/// <summary>The rope shot: the agent slides down while <see cref="M_Down"/> is set, then jumps onto the roof.</summary>
public sealed class Cam4_Controller : Component
{
    public SceneObject? Player;
    public bool M_Down;

    public void SlideDown() => M_Down = true;
    public void StopSlideDown() => M_Down = false;

    public void Jump()
    {
        if (Player == null) return;
        Player.Transform.SetParent(Transform.Parent, keepWorld: true);
        Player.Get<Animator>()?.SetTrigger(Prefabs.FigurePrefab.JumpTrigger);
    }

    protected override void OnFrame()
    {
        if (!M_Down || Player == null) return;
        var t = Player.Transform;
        t.Position -= t.Up * (1.5f * Time.FrameDeltaTime);
    }
}

/// <summary>Turns its object about its own axes by <see cref="RotationAmount"/> degrees a second.</summary>
public sealed class RotateBehaviour : Component
{
    public Vector3 RotationAmount;

    protected override void OnFrame()
    {
        var a = RotationAmount * (Time.FrameDeltaTime * MathUtil.Deg2Rad);
        Transform.RotateLocal(a.X, a.Y, a.Z);
    }
}

/// <summary>Any key, click, touch or pad button ends the cinematic and goes on to the main menu.</summary>
public sealed class IntroSkip : Component
{
    public UIElement? loadingScreen;
    bool leaving;
    readonly List<ShotTimeline> shots = new();

    /// <summary>Set once the way out is chosen.</summary>
    public bool Leaving => leaving;

    protected override void OnFrame()
    {
        if (leaving) return;
        var input = Engine.Input;
        bool any = input.AnyKeyPressed || input.WasPressed(PointerButton.Left) || input.WasPressed(PointerButton.Right) || AnyPad(input);
        for (int i = 0; i < input.Touches.Count && !any; i++) any = input.Touches[i].Phase == TouchPhase.Began;
        if (any) Skip();
    }

    static readonly GamepadButton[] padButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Count).ToArray();

    static bool AnyPad(InputState input)
    {
        foreach (var b in padButtons) if (input.WasPressed(b)) return true;
        return false;
    }

    public void Skip()
    {
        if (leaving) return;
        leaving = true;
        GameLog.Line("intro skipped");
        Owner.Scene.FindComponents(shots, includeInactive: true);
        foreach (var shot in shots) shot.StopAllSequences();
        loadingScreen?.SetActive(true);
        Engine.Scenes.LoadInBackground(FrontendSceneNames.MainMenu);
    }
}

/// <summary>The intro screen's start button: the loading screen, then the main menu.</summary>
public sealed class IntroSceneController : Component
{
    public UIElement? loadingScreen;
    bool started;

    public void startGameOnClick()
    {
        if (started) return;
        started = true;
        loadingScreen?.SetActive(true);
        Engine.Scenes.LoadInBackground(FrontendSceneNames.MainMenu);
    }
}
