// The sound device: the engine's mixer renders into one float stereo stream of the window library, pumped each frame.
using System.Diagnostics;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using Raylib_cs;

namespace DeadCircle.Desktop.Audio;

/// <summary>
/// The stream holds two blocks; whenever the device has played one, the next is mixed and queued. The audio clock is
/// the count of samples played: those queued minus what still waits in the device, moving on in real time between
/// blocks and never backwards.
/// </summary>
sealed class DeviceAudioOutput : IAudioOutput, IDisposable
{
    public const int Rate = 48000;
    /// <summary>Frames per block: 43 ms, so a slow software-rendered frame does not starve the device.</summary>
    public const int BlockFrames = 2048;

    readonly AudioStream stream;
    readonly float[] block = new float[BlockFrames * 2];
    long submitted;
    long lastSubmitTicks;
    long played;
    float master = 1f;

    DeviceAudioOutput(AudioStream stream) => this.stream = stream;

    public int SampleRate => Rate;

    public float MasterVolume
    {
        get => master;
        set => master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public long SamplesPlayed
    {
        get
        {
            if (submitted == 0) return 0;
            long sinceSubmit = (long)(Stopwatch.GetElapsedTime(lastSubmitTicks).TotalSeconds * Rate);
            long estimate = submitted - 2L * BlockFrames + sinceSubmit;
            estimate = Math.Clamp(estimate, 0, submitted);
            if (estimate > played) played = estimate;
            return played;
        }
    }

    /// <summary>The device stream, or the engine's silent output (with one log line) when there is no sound device.</summary>
    public static IAudioOutput Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
                var stream = Raylib.LoadAudioStream(Rate, 32, 2);
                if (Raylib.IsAudioStreamValid(stream))
                {
                    Raylib.PlayAudioStream(stream);
                    return new DeviceAudioOutput(stream);
                }
                Raylib.CloseAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            GameLog.Line($"sound device: {e.Message}");
        }
        GameLog.Line("no sound device; running silent (the audio clock follows real time)");
        return new SilentAudioOutput(Rate) { RecordStarts = false };
    }

    public unsafe void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        // At most both blocks per frame; more would mean the device is gone or the frame stalled for long.
        for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(stream); n++)
        {
            Array.Clear(block);
            mixer.Render(block, BlockFrames);
            float m = master;
            for (int i = 0; i < block.Length; i++) block[i] = Math.Clamp(block[i] * m, -1f, 1f);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
            submitted += BlockFrames;
            lastSubmitTicks = Stopwatch.GetTimestamp();
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
