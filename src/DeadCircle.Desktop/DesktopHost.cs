// The windowed run: opens the window, feeds the devices in, steps the engine, draws it, plays its sound, and cleans up.
using System.Diagnostics;
using System.Runtime.InteropServices;
using DeadCircle.Desktop.Audio;
using DeadCircle.Desktop.Devices;
using DeadCircle.Desktop.Rendering;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.Storage;
using Raylib_cs;

namespace DeadCircle.Desktop;

sealed class DesktopHost
{
    /// <summary>Longest frame the simulation is given, seconds: after a stall or a minimised window it resumes, not jumps.</summary>
    public const float MaxFrameSeconds = 0.1f;

    readonly LaunchOptions options;
    readonly string dataFolder;
    readonly IStoredSettings store;
    readonly DesktopSettings settings;
    readonly FrameStats stats = new();
    readonly DeviceInput devices = new();
    GameEngine engine = null!;
    SceneRenderer renderer = null!;
    UiRenderer ui = null!;
    TextureLibrary textures = null!;
    IAudioOutput audio = null!;
    SettingsScreen settingsScreen = null!;
    bool wasFocused = true;
    volatile bool stopRequested;
    bool localPause;          // only for the test room, which has no pause screen of its own
    int appliedWidth, appliedHeight;
    bool appliedFullscreen, appliedVSync;
    int appliedCap = -1;

    public DesktopHost(LaunchOptions options, string dataFolder, IStoredSettings store)
    {
        this.options = options;
        this.dataFolder = dataFolder;
        this.store = store;
        settings = DesktopSettings.Load(store);
    }

    public int Run()
    {
        // A polite stop (logout, a service manager, a test harness) ends the run like closing the window.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopRequested = true; });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopRequested = true; });
        var start = Stopwatch.GetTimestamp();
        int width = Math.Clamp(options.Width ?? settings.Width, DesktopSettings.MinWidth, DesktopSettings.MaxWidth);
        int height = Math.Clamp(options.Height ?? settings.Height, DesktopSettings.MinHeight, DesktopSettings.MaxHeight);
        if (options.Width is { } w && w != width) GameLog.Line($"--width {w} is out of range; using {width}");
        if (options.Height is { } h && h != height) GameLog.Line($"--height {h} is out of range; using {height}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "DeadCircle");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("DeadCircle could not open its window (no usable OpenGL 3.3 display).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses; it never quits
        Raylib.SetWindowMinSize(DesktopSettings.MinWidth, DesktopSettings.MinHeight);
        appliedWidth = width; appliedHeight = height; appliedVSync = settings.VSync;
        if (options.Fullscreen || settings.Fullscreen) SetFullscreen(true);
        wasFocused = Raylib.IsWindowFocused();

        int exit = 0;
        try
        {
            textures = new TextureLibrary();
            renderer = new SceneRenderer(textures);
            ui = new UiRenderer();
            audio = DeviceAudioOutput.Open();
            engine = GameStart.CreateEngine(options, dataFolder, store, audio);
            engine.ErrorHandler = (e, c) => GameLog.Line($"error in {c?.ToString() ?? "an engine system"}: {e}");
            settingsScreen = new SettingsScreen(settings, resized => ApplySettings(resized), () => settings.Save(store));
            engine.Services.Set<ISettingsScreen>(settingsScreen);
            ApplySettings(resize: false);
            GameLog.Line($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} ready in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms; GL renderer: {GlInfo()}");
            Loop(start);
        }
        catch (Exception e)
        {
            GameLog.Line($"DeadCircle stopped on an error: {e}");
            Console.Error.WriteLine($"DeadCircle stopped on an error: {e.Message} (details in {Path.Combine(dataFolder, GameLog.FileName)})");
            exit = 1;
        }
        finally
        {
            try { store.Save(); } catch (Exception e) { GameLog.Line($"settings not saved: {e.Message}"); }
            (audio as IDisposable)?.Dispose();
            ui?.Dispose();
            renderer?.Dispose();
            textures?.Dispose();
            Raylib.CloseWindow();
        }
        if (exit == 0 && options.FpsReport) Console.WriteLine(stats.Report());
        return exit;
    }

    void Loop(long start)
    {
        long frames = 0;
        long last = Stopwatch.GetTimestamp();
        bool firstFrame = true;
        bool closing = false;
        while (true)
        {
            if (!closing && (Raylib.WindowShouldClose() || engine.QuitRequested || stopRequested)) closing = true;
            bool lastFrame = closing || (options.Frames is { } n && frames + 1 >= n);

            long now = Stopwatch.GetTimestamp();
            float dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();

            HandleWindowKeys();
            HandleFocus();
            UpdateCapture();
            devices.Read(engine.Input, dt);
            engine.Input.PointerCaptured = devices.Captured;
            settingsScreen.Frame(engine.Input);
            if (!settingsScreen.IsOpen) engine.Step(MathF.Min(dt, MaxFrameSeconds));
            else engine.Input.EndFrame();
            renderer.UpdateEffects(engine);

            Raylib.BeginDrawing();
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            renderer.Draw(engine, sw, sh, settings.FieldOfView / 60f);
            ui.Draw(engine, sw, sh, devices.Captured, localPause);
            settingsScreen.Draw(ui, sw, sh);
            Rlgl.DrawRenderBatchActive();
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) Screenshot.SaveTo(Path.Combine(dataFolder, "screenshots"));
            if (lastFrame && options.Screenshot is { } file) Screenshot.Save(file);
            Raylib.EndDrawing();

            if (firstFrame)
            {
                firstFrame = false;
                GameLog.Line($"first frame after {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms");
            }
            frames++;
            stats.Add(dt, GC.GetAllocatedBytesForCurrentThread() - allocBefore);
            if (lastFrame) break;
        }
    }

    void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            settings.Fullscreen = !IsFullscreen;
            SetFullscreen(settings.Fullscreen);
            settings.Save(store);
        }
        if (engine.Services.Get<IPlayControl>() == null && Raylib.IsKeyPressed(KeyboardKey.Escape) && !settingsScreen.IsOpen)
            localPause = !localPause;
        if (localPause && Raylib.IsKeyPressed(KeyboardKey.O)) settingsScreen.Open();
    }

    bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        appliedFullscreen = on;
    }

    void HandleFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused)
        {
            devices.ReleaseAll(engine.Input);
            devices.SetCapture(false);
            var play = engine.Services.Get<IPlayControl>();
            if (play != null) { if (play.IsPlaying) play.Pause(); }
            else localPause = true;
        }
        wasFocused = focused;
    }

    void UpdateCapture()
    {
        var play = engine.Services.Get<IPlayControl>();
        bool playing = (play?.IsPlaying ?? !localPause) && !settingsScreen.IsOpen && wasFocused;
        devices.SetCapture(playing);
    }

    /// <summary>Puts the settings into effect at once: window size and mode, vsync, frame cap, look and volume.</summary>
    void ApplySettings(bool resize)
    {
        settings.Clamp();
        if (settings.Fullscreen != appliedFullscreen) SetFullscreen(settings.Fullscreen);
        if (!IsFullscreen && resize && (settings.Width != appliedWidth || settings.Height != appliedHeight))
        {
            Raylib.SetWindowSize(settings.Width, settings.Height);
            appliedWidth = settings.Width;
            appliedHeight = settings.Height;
        }
        if (settings.VSync != appliedVSync)
        {
            if (settings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = settings.VSync;
        }
        if (settings.FrameCap != appliedCap)
        {
            Raylib.SetTargetFPS(settings.FrameCap);
            appliedCap = settings.FrameCap;
        }
        devices.MouseSensitivity = settings.MouseSensitivity;
        devices.InvertY = settings.InvertY;
        if (audio is DeviceAudioOutput device) device.MasterVolume = settings.MasterVolume;
    }

    static unsafe string GlInfo()
    {
        return $"OpenGL {Rlgl.GetVersion()}";
    }
}
