// The player's "Dollars": never below zero and never wrapping past the largest amount an int holds.
using DeadCircle.Engine.Storage;

namespace DeadCircle.Game.Frontend;

public static class Money
{
    /// <summary>The stored amount; a negative one (a hand edit, an old wrap) counts as none.</summary>
    public static int Dollars(IStoredSettings store) =>
        Math.Max(0, store.GetInt(StoredKeys.Dollars, StoredKeys.DollarsDefault));

    /// <summary>
    /// Adds <paramref name="amount"/> (negative to spend), stopping at int.MaxValue rather than wrapping. Spending
    /// more than the player has changes nothing and returns false.
    /// </summary>
    public static bool Add(IStoredSettings store, int amount)
    {
        long next = (long)Dollars(store) + amount;
        if (next < 0) return false;
        store.SetInt(StoredKeys.Dollars, (int)Math.Min(next, int.MaxValue));
        return true;
    }
}
