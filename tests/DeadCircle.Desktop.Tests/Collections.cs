// Test groups that must not run side by side.
namespace DeadCircle.Desktop.Tests;

/// <summary>Tests that swap the shared log's destination.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameLogCollection
{
    public const string Name = "game log";
}

/// <summary>Tests that start the game in a window: one at a time, each with its own virtual screen.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopWindowCollection
{
    public const string Name = "desktop window";
}
