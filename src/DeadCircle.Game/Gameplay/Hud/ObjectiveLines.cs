// The objective panel's lines: a sentence with the level's target in it, as a player would say it.
using System.Globalization;

namespace DeadCircle.Game.Gameplay.Hud;

public static class ObjectiveLines
{
    public static string Bombs(int n) => n == 1 ? "Plant 1 bomb" : "Plant " + N(n) + " bombs";
    public static string Enemies(int n) => n == 1 ? "Kill 1 enemy" : "Kill " + N(n) + " enemies";
    public static string HeadShots(int n) => "Kill " + N(n) + " with a head shot";
    public static string Grenades(int n) => "Kill " + N(n) + " with a grenade";

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
