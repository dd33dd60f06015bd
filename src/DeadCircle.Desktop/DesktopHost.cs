// The windowed run: opens the window, feeds the devices in, steps the engine, draws it, plays its sound, and cleans up.
using System.Diagnostics;
using System.Runtime.InteropServices;
using DeadCircle.Desktop.Audio;
using DeadCircle.Desktop.Devices;
using DeadCircle.Desktop.Platform;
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
    GameSession? session;
    CanvasRenderer hud = null!;
    SceneRenderer renderer = null!;
    PostPass? post;
    UiRenderer ui = null!;
    readonly ScreenGhost ghost = new();
    TextureLibrary textures = null!;
    IAudioOutput audio = null!;
    SettingsScreen settingsScreen = null!;
    bool wasFocused = true;
    volatile bool stopRequested;
    long runStarted, windowOpened, texturesMade, gameStarted;
    string? screenshotPath;
    bool resizedByHand;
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
        // Zero or less is no size at all: the stored one serves; anything else is held to the supported range.
        int width = Math.Clamp(options.Width is > 0 and var ow ? ow : settings.Width, DesktopSettings.MinWidth, DesktopSettings.MaxWidth);
        int height = Math.Clamp(options.Height is > 0 and var oh ? oh : settings.Height, DesktopSettings.MinHeight, DesktopSettings.MaxHeight);
        if (options.Width is { } w && w != width) GameLog.Line($"--width {w} is out of range; using {width}");
        if (options.Height is { } h && h != height) GameLog.Line($"--height {h} is out of range; using {height}");

        runStarted = Stopwatch.GetTimestamp();
        screenshotPath = options.Screenshot is { } shot ? Path.GetFullPath(shot) : null;
        // Everything that needs no window starts first: texture pixels on worker threads, the sound device, the level.
        StartTrace.Mark("window run begins");
        var pixels = TextureLibrary.GenerateAsync();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            audio = DeviceAudioOutput.Open();
            StartTrace.Mark("sound device opened");
            session = GameSession.Start(options, store, audio, dataFolder);
            engine = session.Engine;
            engine.ErrorHandler = (e, c) => GameLog.Problem($"error in {c?.ToString() ?? "an engine system"}: {e}");
            // The level's first frame (every start, the walkable grid bake) costs far more than the rest; it runs
            // before the window opens, with no time passing, as the window's own first frame would.
            StartTrace.Mark("gameplay scene built");
            engine.Step(0f);
            StartTrace.Mark("level's first frame stepped");
        }
        catch (Exception e)
        {
            GameLog.Line($"DeadCircle could not start the game: {e}");
            Console.Error.WriteLine($"DeadCircle could not start the game: {e.Message} (details in {Path.Combine(dataFolder, GameLog.FileName)})");
            (audio as IDisposable)?.Dispose();
            return 1;
        }
        gameStarted = Stopwatch.GetTimestamp();

        // Before the window: the window library notes its working folder when it opens (see ScratchWorkingFolder).
        using var scratchFolder = new ScratchWorkingFolder();
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "DeadCircle");
        windowOpened = Stopwatch.GetTimestamp();
        StartTrace.Mark("window opened");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("DeadCircle could not open its window (no usable OpenGL 3.3 display).");
            (audio as IDisposable)?.Dispose();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses; it never quits
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (width > mw || height > mh))
        {
            GameLog.Line($"window {width}x{height} is larger than the screen ({mw}x{mh}); using {Math.Min(width, mw)}x{Math.Min(height, mh)}");
            width = Math.Min(width, mw);
            height = Math.Min(height, mh);
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(0, 0);
        }
        Raylib.SetWindowMinSize(DesktopSettings.MinWidth, DesktopSettings.MinHeight);
        appliedWidth = width; appliedHeight = height; appliedVSync = settings.VSync;
        if (options.Fullscreen || settings.Fullscreen) SetFullscreen(true);
        wasFocused = Raylib.IsWindowFocused();

        int exit = 0;
        try
        {
            textures = new TextureLibrary(pixels.GetAwaiter().GetResult());
            renderer = new SceneRenderer(textures);
            post = PostPass.Wanted(System.Environment.GetEnvironmentVariable(PostPass.SwitchVariable), Platform.GlStrings.SoftwareRenderer()) ? new PostPass() : null;
            texturesMade = Stopwatch.GetTimestamp();
            StartTrace.Mark("textures and shaders made");
            ui = new UiRenderer();
            hud = new CanvasRenderer(ui);
            settingsScreen = new SettingsScreen(settings, resized => ApplySettings(resized), () => settings.Save(store));
            settingsScreen.AttachTo(DeadCircle.Engine.UI.UISystem.For(engine), () => session.Canvas);
            settingsScreen.GameSettings = store;
            settingsScreen.OpenControls = () => engine.Scenes.Active.FindComponent<DeadCircle.Game.Input.ControlsScreen>()?.Open();
            engine.Services.Set<ISettingsScreen>(settingsScreen);
            engine.Services.Set<DeadCircle.Game.Audio.IMasterVolume>(new MasterVolumeControl(settings, () => { ApplySettings(resize: false); settings.Save(store); }));
            settingsScreen.Muted = () => !DeadCircle.Game.Audio.SoundSwitch.Unmuted(engine);
            settingsScreen.Unmute = () => DeadCircle.Game.Audio.SoundSwitch.Set(engine, true);
            ApplySettings(resize: false);
            GameLog.Line($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on {GlInfo()}");
            Loop();
        }
        catch (Exception e)
        {
            GameLog.Line($"DeadCircle stopped on an error: {e}");
            Console.Error.WriteLine($"DeadCircle stopped on an error: {e.Message} (details in {Path.Combine(dataFolder, GameLog.FileName)})");
            exit = 1;
        }
        finally
        {
            try
            {
                if (resizedByHand) settings.Save(store);
                if (session != null) session.Shutdown(); else store.Save();
            }
            catch (Exception e) { GameLog.Problem($"settings not saved: {e.Message}"); }
            (audio as IDisposable)?.Dispose();
            ui?.Dispose();
            renderer?.Dispose();
            post?.Dispose();
            ghost.Dispose();
            textures?.Dispose();
            Raylib.CloseWindow();
        }
        FrameLog.Write();
        if (exit == 0 && options.FpsReport) Console.WriteLine(stats.Report());
        return exit;
    }

    DeadCircle.Engine.Scene? statsScene;
    int statsSceneFrames;

    void Loop()
    {
        long frames = 0;
        FrameLog.Start();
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
            FrameLog.Begin(FrameLog.Part.Input);
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            bool playedFrom = engine.Services.Get<IPlayControl>() is { IsPlaying: true };

            HandleWindowKeys();
            HandleFocus();
            UpdateCapture();
            // A click on the settings button is the desktop's own: the game never sees it.
            bool menuUp = !settingsScreen.IsOpen && engine.Services.Get<IPlayControl>() is { IsPlaying: false };
            if (menuUp && Raylib.IsMouseButtonPressed(MouseButton.Left)
                && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), ui.SettingsButton(Raylib.GetScreenHeight())))
                settingsScreen.Open();
            else devices.Read(engine.Input, dt);
            // Read from the game's input before the step clears it: a tap shorter than a frame is there from the key queue.
            bool f12 = engine.Input.WasPressed(DeadCircle.Engine.Input.Key.F12);
            engine.Input.PointerCaptured = devices.Captured;
            FrameLog.Begin(FrameLog.Part.Step);
            engine.Step(MathF.Min(dt, MaxFrameSeconds));
            FrameLog.Begin(FrameLog.Part.Effects);
            renderer.UpdateEffects(engine);

            if (Raylib.IsWindowMinimized() && !lastFrame)
            {
                // Nothing to see: keep the clock and sound going, draw nothing, and give the CPU back.
                Raylib.PollInputEvents();
                Thread.Sleep(30);
                frames++;
                continue;
            }
            FrameLog.Begin(FrameLog.Part.Scene);
            Raylib.BeginDrawing();
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            if (firstFrame) ghost.Warm(sw, sh); // before the scene's clear, which wipes it
            bool catchFrame = ghost.Wanted(engine);
            if (catchFrame) FrameLog.Note(FrameEvent.Capture);
            bool offScreen = post is { Valid: true };
            bool catchWindow = catchFrame && !offScreen && ScreenGhost.CanCatchWindow;
            if (catchFrame && !offScreen && !catchWindow) ghost.BeginScene(sw, sh);
            else post?.Begin(sw, sh);
            renderer.Draw(engine, sw, sh, settings.FieldOfView / 60f);
            if (catchWindow) ghost.CatchWindow(sw, sh);
            else if (catchFrame && !offScreen) ghost.EndScene();
            else
            {
                post?.End();
                if (catchFrame && post is { HasPicture: true }) ghost.Catch(post.Picture, sw, sh);
            }
            FrameLog.Begin(FrameLog.Part.Hud);
            ghost.DrawOverlay(sw, sh);
            hud.Draw(engine.Services.Get<DeadCircle.Engine.UI.UISystem>(), sw, sh);
            if (!settingsScreen.IsOpen && engine.Services.Get<IPlayControl>() is { IsPlaying: false }) ui.DrawSettingsButton(sh);
            FrameLog.Begin(FrameLog.Part.Flush);
            Rlgl.DrawRenderBatchActive();
            if (f12) Screenshot.SaveTo(Path.Combine(dataFolder, "screenshots"));
            if (lastFrame && screenshotPath is { } file) Screenshot.Save(file);
            FrameLog.Begin(FrameLog.Part.Swap);
            Raylib.EndDrawing();

            if (firstFrame)
            {
                firstFrame = false;
                StartTrace.Mark("first frame shown");
                double sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                GameLog.Line($"first frame {Ms(windowOpened, Stopwatch.GetTimestamp())} ms after the window opened " +
                    $"(textures and shaders {Ms(windowOpened, texturesMade)}; the level was built and started before it, in {Ms(runStarted, gameStarted)}), {sinceProcess:0} ms after start");
            }
            frames++;
            MemoryTrace.AfterFrame(engine, renderer);
            // A frame counts as play when it began and ended in play, in a level past its own warm-up: the frame
            // that ends a level (its panel, the stored progress) and a new level's first frames (its objects'
            // first-frame set-up) are the menus' and the loading's, as the run's own first frames are.
            if (!ReferenceEquals(engine.Scenes.Active, statsScene)) { statsScene = engine.Scenes.Active; statsSceneFrames = 0; FrameLog.Note(FrameEvent.SceneChanged); }
            statsSceneFrames++;
            bool playedTo = engine.Services.Get<IPlayControl>() is { IsPlaying: true };
            if (playedFrom != playedTo) FrameLog.Note(FrameEvent.PlayChanged);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            stats.Add(dt, allocated, playedFrom && playedTo && statsSceneFrames > stats.WarmupFrames);
            FrameLog.EndFrame(dt, allocated, playedFrom && playedTo, renderer.DrawCalls, renderer.Triangles);
            if (lastFrame) break;
        }
    }

    static string Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    void HandleWindowKeys()
    {
        if (Raylib.IsWindowResized() && !IsFullscreen)
        {
            // A window dragged to a new size keeps it next time, like one chosen in the settings.
            settings.Width = appliedWidth = Math.Clamp(Raylib.GetScreenWidth(), DesktopSettings.MinWidth, DesktopSettings.MaxWidth);
            settings.Height = appliedHeight = Math.Clamp(Raylib.GetScreenHeight(), DesktopSettings.MinHeight, DesktopSettings.MaxHeight);
            resizedByHand = true;
        }
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            engine.Input.TouchMode = !engine.Input.TouchMode;
            GameLog.Line(engine.Input.TouchMode ? "touch mode on: the mouse plays the on-screen controls (F2 to leave)" : "touch mode off");
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            settings.Fullscreen = !IsFullscreen;
            SetFullscreen(settings.Fullscreen);
            settings.Save(store);
        }
        // The pause screen's own settings button calls ISettingsScreen.Open; O reaches it from any menu too.
        if (!settingsScreen.IsOpen && Raylib.IsKeyPressed(KeyboardKey.O) && engine.Services.Get<IPlayControl>() is { IsPlaying: false })
            settingsScreen.Open();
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
            if (engine.Services.Get<IPlayControl>() is { IsPlaying: true } play) play.Pause();
        }
        wasFocused = focused;
    }

    void UpdateCapture()
    {
        var play = engine.Services.Get<IPlayControl>();
        // Touch mode keeps the pointer free: the on-screen stick, buttons and drag-to-aim area take the mouse.
        bool playing = (play?.IsPlaying ?? false) && !settingsScreen.IsOpen && wasFocused && !engine.Input.TouchMode;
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
        devices.InvertY = settings.InvertY;
        if (audio is DeviceAudioOutput device) device.MasterVolume = settings.MasterVolume;
    }

    static string GlInfo() => GlStrings.Describe();
}
