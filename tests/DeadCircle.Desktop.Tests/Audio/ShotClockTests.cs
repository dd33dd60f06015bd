// The desktop audio clock the automatic weapons' cadence runs on: it follows the device, but never outruns real time.
using DeadCircle.Desktop.Audio;

namespace DeadCircle.Desktop.Tests.Audio;

public sealed class ShotClockTests
{
    const int Rate = DeviceAudioOutput.Rate, Block = DeviceAudioOutput.BlockFrames;

    [Theory]
    // blocks queued, seconds since the last queueing, seconds since the first -> seconds played (±1 ms)
    [InlineData(2, 0.0, 0.0, 0.0)]          // just started: both blocks still in the device
    [InlineData(2, 0.02, 0.02, 0.02)]       // between blocks the clock moves on in real time
    [InlineData(236, 0.01, 10.0, 9.994)]    // a real device, 10 s in: what it has taken less the two it holds
    [InlineData(1200, 0.0, 10.0, 10.0627)]  // a null sink that took five times what it could play: held to real time
    public void The_clock_follows_the_device_and_is_held_to_real_time(int blocks, double sinceSubmit, double sinceFirst, double expected)
    {
        long played = DeviceAudioOutput.PlayedEstimate((long)blocks * Block, sinceSubmit, sinceFirst, 0);
        Assert.Equal(expected, played / (double)Rate, 3);
    }

    [Fact]
    public void The_clock_never_runs_backwards()
    {
        long first = DeviceAudioOutput.PlayedEstimate(100L * Block, 0.04, 5.0, 0);
        long later = DeviceAudioOutput.PlayedEstimate(101L * Block, 0.0, 5.001, first);
        Assert.True(later >= first);
    }
}
