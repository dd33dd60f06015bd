// A few values that survive scene loads for the whole run of the game.
using DeadCircle.Engine;

namespace DeadCircle.Game.Gameplay;

public static class Globals
{
    // Kept by the engine: a new game (a new engine) starts with a new process's values.

    sealed class State
    {
        public int currentLevelNumber = 1;
        public int currentMissionNumber = 1;
        public bool isFlashSelected;
        public int levelsFailedOnTrot;
        public bool canShoot;
    }

    static State S => (GameEngine.Current ?? throw new InvalidOperationException("no engine is running on this thread")).State.Get<State>();

    public static int currentLevelNumber { get => S.currentLevelNumber; set => S.currentLevelNumber = value; }
    public static int currentMissionNumber { get => S.currentMissionNumber; set => S.currentMissionNumber = value; }
    public static bool isFlashSelected { get => S.isFlashSelected; set => S.isFlashSelected = value; }
    public static int levelsFailedOnTrot { get => S.levelsFailedOnTrot; set => S.levelsFailedOnTrot = value; }
    public static bool canShoot { get => S.canShoot; set => S.canShoot = value; }
}
