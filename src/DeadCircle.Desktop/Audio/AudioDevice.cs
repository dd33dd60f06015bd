// The sound device: one float stereo stream filled by our mixer on the device thread, or a silent clock when there is no device.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using Raylib_cs;

namespace DeadCircle.Desktop.Audio;

sealed unsafe class AudioDevice : IDisposable
{
    static Mixer? streamMixer;     // the device callback is static; one device per process

    readonly Mixer mixer = new();
    readonly bool silent;
    readonly AudioStream stream;
    readonly long silentStart = Stopwatch.GetTimestamp();
    readonly float[] silentScratch = new float[2 * 4096];

    public Mixer Mixer => mixer;
    public bool Silent => silent;
    public Vector3 ListenerPosition { get; private set; }
    public Vector3 ListenerRight { get; private set; } = Vector3.UnitX;

    public float MasterVolume
    {
        get => mixer.MasterVolume;
        set => mixer.MasterVolume = value;
    }

    AudioDevice(bool silent, AudioStream stream)
    {
        this.silent = silent;
        this.stream = stream;
    }

    public static AudioDevice Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(1024);
                var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
                if (Raylib.IsAudioStreamValid(stream))
                {
                    var device = new AudioDevice(false, stream);
                    streamMixer = device.mixer;
                    Raylib.SetAudioStreamCallback(stream, &Fill);
                    Raylib.PlayAudioStream(stream);
                    return device;
                }
                Raylib.CloseAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            GameLog.Line($"sound device: {e.Message}");
        }
        GameLog.Line("no sound device; running silent (the audio clock follows real time)");
        return new AudioDevice(true, default);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var m = streamMixer;
        if (m == null) { span.Clear(); return; }
        try { m.Render(span); }
        catch { span.Clear(); } // an exception must never cross into the device thread's C code
    }

    /// <summary>Audio time in seconds: samples played on a device, real time when silent.</summary>
    public double Clock() => mixer.ClockSeconds;

    public void Attach(GameEngine engine) => engine.Services.Set(mixer);

    /// <summary>Once a frame: follows the listener (the main camera) and, when silent, runs the clock from real time.</summary>
    public void Update(GameEngine engine)
    {
        var cam = engine.Scenes.FindWithTag("MainCamera");
        if (cam != null)
        {
            ListenerPosition = cam.Transform.Position;
            ListenerRight = cam.Transform.Right;
        }
        if (!silent) return;
        // Render into nothing so voices end when they would have and the clock matches real time.
        long due = (long)(Stopwatch.GetElapsedTime(silentStart).TotalSeconds * Mixer.SampleRate);
        while (mixer.FramesRendered < due)
        {
            int frames = (int)Math.Min(due - mixer.FramesRendered, silentScratch.Length / 2);
            mixer.Render(silentScratch.AsSpan(0, frames * 2));
        }
    }

    public void Dispose()
    {
        if (silent) return;
        Raylib.StopAudioStream(stream);
        streamMixer = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
