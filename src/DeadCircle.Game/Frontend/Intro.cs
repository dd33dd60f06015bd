// Start-up redirect, the intro cinematic (its shots, their fades and sounds, skippable with any key, click or
// button) and the intro screen's start button.
using System.Numerics;
using DeadCircle.Engine;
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

/// <summary>One shot of the cinematic. Its script (the shot's timeline) calls the fades, the sounds and the change
/// to the next shot; the last one shows the loading screen and loads "AgentIntro".</summary>
public sealed class Anim_Changer : Component
{
    public SceneObject? Fader, Next, Parent;
    public UIElement? loadingScreen;
    public List<AudioClip> Sounds = new();
    /// <summary>The shot's caption and how long it holds, seconds.</summary>
    public UIElement? caption;
    public float holdSeconds = 3f;
    AudioSource? source;

    protected override void OnEnabled()
    {
        source ??= Owner.Get<AudioSource>();
        caption?.SetActive(true);
        StartSequence(Script(), nameof(Script));
    }

    protected override void OnDisabled() => caption?.SetActive(false);

    IEnumerator<Wait> Script()
    {
        Fade_In();
        Play_Sound(0);
        yield return Wait.Seconds(holdSeconds);
        Fade_Out();
        yield return Wait.Seconds(1.4);
        Change_Anim();
    }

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
}

/// <summary>Any key, click, touch or pad button ends the cinematic and goes on to the main menu.</summary>
public sealed class IntroSkip : Component
{
    public UIElement? loadingScreen;
    bool leaving;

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
        Owner.Scene.FindComponent<Anim_Changer>()?.StopAllSequences();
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
