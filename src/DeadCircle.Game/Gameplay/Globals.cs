// A few values that survive scene loads for the whole run of the game.
namespace DeadCircle.Game.Gameplay;

public static class Globals
{
    // The game runs on one thread; per-thread slots keep engines that tests run side by side apart.
    [ThreadStatic] static State? state;

    sealed class State
    {
        public int currentLevelNumber = 1;
        public int currentMissionNumber = 1;
        public bool isFlashSelected;
        public int levelsFailedOnTrot;
        public bool canShoot;
    }

    static State S => state ??= new State();

    public static int currentLevelNumber { get => S.currentLevelNumber; set => S.currentLevelNumber = value; }
    public static int currentMissionNumber { get => S.currentMissionNumber; set => S.currentMissionNumber = value; }
    public static bool isFlashSelected { get => S.isFlashSelected; set => S.isFlashSelected = value; }
    public static int levelsFailedOnTrot { get => S.levelsFailedOnTrot; set => S.levelsFailedOnTrot = value; }
    public static bool canShoot { get => S.canShoot; set => S.canShoot = value; }

    /// <summary>Back to the values a new process starts with (a new game in tests).</summary>
    public static void Reset() => state = new State();
}
