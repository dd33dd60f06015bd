// Stored values at or past their limits: money that would wrap or go negative, a look sensitivity that is not a number.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Tests.Reliability;

/// <summary>
/// Puts extreme values into an in-memory store, runs the code that reads them, and checks that
/// dollars stay between 0 and int.MaxValue and that the look speed stays finite.
/// </summary>
public sealed class StoredValueLimitsTests
{
    /// <summary>
    /// A negative balance counts as 0 before the change, so -5000 and 300 give 300. Spending 1200
    /// out of 1000 is refused and leaves the balance alone; spending exactly what is there leaves
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 747, int.MaxValue, true)]
    [InlineData(int.MaxValue - 10, 747, int.MaxValue, true)]
    [InlineData(2000, 747, 2747, true)]
    [InlineData(-5000, 300, 300, true)]
    [InlineData(1000, -1200, 1000, false)]
    [InlineData(1200, -1200, 0, true)]
    public void Dollars_saturate_and_never_go_negative(int stored, int change, int expected, bool accepted)
    {
        var store = new MemoryStoredSettings();
        store.SetInt(StoredKeys.Dollars, stored);

        Assert.Equal(accepted, Money.Add(store, change));

        Assert.Equal(expected, store.GetInt(StoredKeys.Dollars));
    }

    /// <summary>
    /// The finite rows fit 0.5 + 2.5 × stored, with stored held to 0..1: 0.2 gives 1.0. NaN and
    /// both infinities give the middle, 1.75.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1.75f)]
    [InlineData(float.PositiveInfinity, 1.75f)]
    [InlineData(float.NegativeInfinity, 1.75f)]
    [InlineData(3.4e38f, 3.0f)]
    [InlineData(-3.4e38f, 0.5f)]
    [InlineData(0.2f, 1.0f)]
    public void A_stored_sensitivity_of_any_value_gives_a_finite_look_speed_in_the_slider_range(float stored, float expected)
    {
        var store = new MemoryStoredSettings();
        store.SetFloat(StoredKeys.Sensitivity, stored);
        var look = new SmoothMouseLook { settings = store };

        look.updateSensitivity();

        Assert.Equal(expected, look.sensitivity, 4);
    }
}
