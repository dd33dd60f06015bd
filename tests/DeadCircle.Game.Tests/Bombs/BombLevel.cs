// A small walled yard for the bomb and hostage tests: the player starts south, a wall with a gate closes the yard
// to the north, and the level's bomb or hostage entries are written by each test.
using System.Numerics;
using DeadCircle.Game.Gameplay.Bombs;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Bombs;

public static class BombLevel
{
    /// <summary>A level with <paramref name="bombs"/> charges to set and the given "bombs:" body.</summary>
    public static string Yaml(int bombs, string bombSection, string extra = "", string conditions = "") => $$"""
        meta:
          levelConditions:
            isplantBomb: {{(bombs > 0 ? "true" : "false")}}
            totalBombCount: {{bombs}}
        {{conditions}}
        missionDetails: Blow the gate.
        hintText: Stand on the mark.
        player:
          start: [0, 0, 6]
        materials:
          - { name: sand, color: [0.7, 0.6, 0.5], surface: Dirt }
        geometry:
          - { name: ground, position: [0, -0.25, 0], size: [60, 0.5, 60], material: sand }
          - { name: wallW, position: [-16.5, 1.5, -10], size: [27, 3, 0.6], material: sand }
          - { name: wallE, position: [16.5, 1.5, -10], size: [27, 3, 0.6], material: sand }
        {{bombSection}}
        {{extra}}
        """;

    public const string GateObstacle = "    - { name: gate, position: [0, 1.5, -10], size: [6, 3, 0.6], material: sand, bombAt: [0, 0.2, -9.4] }";

    public static string KeypadGate(string spotCenter = "[0, 1.5, 0]") => $$"""
        bombs:
          obstacles:
        {{GateObstacle}}
          spots:
            - { name: gateSpot, center: {{spotCenter}}, size: [3, 3, 3], obstacle: gate }
        """;

    public static string ButtonGate => $$"""
        bombs:
          obstacles:
        {{GateObstacle}}
          zones:
            - { name: gateZone, center: [0, 1.5, 0], size: [3, 3, 3], obstacle: gate }
          pickups:
            - { name: charge, position: [0, 0, 3] }
        """;

    /// <summary>Starts the level and presses the start button, as a player would.</summary>
    public static GameplayRun Play(string yaml)
    {
        var run = GameplayRun.Start(yaml);
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(0.1);
        return run;
    }

    /// <summary>Walks forward (north) until <paramref name="until"/> holds, then stops.</summary>
    public static void WalkUntil(GameplayRun run, Func<bool> until, double maxSeconds = 6)
    {
        var input = run.Gc.inputControl!;
        input.moveY = 1;
        bool reached = run.Host.StepUntil(until, maxSeconds);
        input.moveY = 0;
        Assert.True(reached, "the player never got there");
        run.Seconds(0.5);
    }

    public static PlantedBombBehaviour GateBomb(GameplayRun run) =>
        run.Gc.LevelObject!.Transform.Find("gateBomb")!.Owner.Get<PlantedBombBehaviour>()!;

    public static Engine.SceneObject Gate(GameplayRun run) => run.Gc.LevelObject!.Transform.Find("gate")!.Owner;

    public static Vector3 PlayerPosition(GameplayRun run) => run.Gc.fpsPlayer!.Position;
}
