// The sound device: the engine's mixer renders into one float stereo stream of the window library, pumped each frame.
using System.Diagnostics;
using System.Runtime.InteropServices;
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
    long lastSubmitTicks, firstSubmitTicks;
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
            played = PlayedEstimate(submitted, Stopwatch.GetElapsedTime(lastSubmitTicks).TotalSeconds,
                Stopwatch.GetElapsedTime(firstSubmitTicks).TotalSeconds, played);
            return played;
        }
    }

    /// <summary>
    /// Samples played: those queued less the two blocks the device holds, moved on in real time since the last
    /// queueing, never backwards. A sink that takes blocks faster than it could play them (a null device) would
    /// run the clock, and the shot cadence timed on it, ahead of real time: the clock is held to real time since the
    /// first block, with 0.2 % to spare for a real device's own crystal.
    /// </summary>
    internal static long PlayedEstimate(long submitted, double secondsSinceSubmit, double secondsSinceFirst, long playedSoFar)
    {
        if (submitted == 0) return 0;
        long estimate = submitted - 2L * BlockFrames + (long)(secondsSinceSubmit * Rate);
        long ceiling = (long)(secondsSinceFirst * Rate * 1.002) + BlockFrames;
        estimate = Math.Clamp(Math.Min(estimate, ceiling), 0, submitted);
        return Math.Max(estimate, playedSoFar);
    }

    /// <summary>The device stream, or the engine's silent output (with one log line) when there is no sound device.</summary>
    public static IAudioOutput Open()
    {
        try
        {
            // Without a sound card the sound libraries under the window library print dozens of lines of their own
            // on the way to giving up; they belong in the log, not on the player's terminal.
            NativeStandardError.IntoLog(Raylib.InitAudioDevice);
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
        GameLog.Problem("no sound device; running silent (the audio clock follows real time)");
        return new SilentAudioOutput(Rate) { RecordStarts = false };
    }

    public unsafe void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        // At most both blocks per frame; more would mean the device is gone or the frame stalled for long.
        for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(stream); n++)
        {
            // A sink racing ahead gets no more than a second of sound in hand; mixing more only burns the frame.
            if (submitted > 0 && submitted - 2L * BlockFrames > Stopwatch.GetElapsedTime(firstSubmitTicks).TotalSeconds * Rate + Rate) break;
            Array.Clear(block);
            mixer.Render(block, BlockFrames);
            float m = master;
            for (int i = 0; i < block.Length; i++) block[i] = Math.Clamp(block[i] * m, -1f, 1f);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
            if (submitted == 0) firstSubmitTicks = Stopwatch.GetTimestamp();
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

/// <summary>Catches what native code writes straight to the standard output and error descriptors while an
/// operation runs (the sound libraries' chatter, the window library's own warning), and logs it.</summary>
static partial class NativeStandardError
{
    static readonly int[] Descriptors = [1, 2];

    public static void IntoLog(Action operation)
    {
        if (!OperatingSystem.IsLinux())
        {
            operation();
            return;
        }
        string path = Path.Combine(Path.GetTempPath(), $"deadcircle-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        var saved = new int[] { -1, -1 };
        FileStream? capture = null;
        try
        {
            try
            {
                capture = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
                Console.Out.Flush();
                Console.Error.Flush();
                Flush(IntPtr.Zero);
                int target = (int)capture.SafeFileHandle.DangerousGetHandle();
                for (int i = 0; i < Descriptors.Length; i++)
                {
                    saved[i] = Dup(Descriptors[i]);
                    if (saved[i] >= 0 && Dup2(target, Descriptors[i]) < 0)
                    {
                        Close(saved[i]);
                        saved[i] = -1;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                // No temporary folder or no C library to ask: the chatter reaches the terminal, nothing worse.
            }
            operation();
        }
        finally
        {
            Restore(saved);
            if (capture != null)
            {
                try
                {
                    capture.Position = 0;
                    using var reader = new StreamReader(capture, leaveOpen: true);
                    for (string? line; (line = reader.ReadLine()) != null;)
                        if (line.Length > 0) GameLog.Line(line);
                }
                catch (IOException) { }
                capture.Dispose();
            }
        }
    }

    static void Restore(int[] saved)
    {
        if (saved[0] < 0 && saved[1] < 0) return;
        Flush(IntPtr.Zero);
        for (int i = 0; i < Descriptors.Length; i++)
        {
            if (saved[i] < 0) continue;
            Dup2(saved[i], Descriptors[i]);
            Close(saved[i]);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Flush(IntPtr stream);
}
