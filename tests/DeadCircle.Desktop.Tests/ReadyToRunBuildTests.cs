// A Release build's executable carries code compiled ahead of time: losing it costs a third of the start-up, silently.
using System.Reflection.PortableExecutable;

namespace DeadCircle.Desktop.Tests;

public sealed class ReadyToRunBuildTests
{
#if READY_TO_RUN
    [Theory]
    [InlineData("DeadCircle.dll")]
    public void The_release_executable_is_precompiled(string file)
    {
        using var pe = new PEReader(File.OpenRead(Path.Combine(AppContext.BaseDirectory, file)));
        var cor = pe.PEHeaders.CorHeader ?? throw new InvalidOperationException($"{file} is not a managed assembly");
        Assert.True(cor.ManagedNativeHeaderDirectory.Size > 0, $"{file} holds IL only: the ReadyToRun step after the build did not run");
    }
#endif

    [Fact]
    public void Plain_il_is_told_apart_from_precompiled_code()
    {
        // The test assembly itself is never precompiled; the check above must see the difference.
        using var pe = new PEReader(File.OpenRead(typeof(ReadyToRunBuildTests).Assembly.Location));
        Assert.Equal(0, pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size);
    }
}
