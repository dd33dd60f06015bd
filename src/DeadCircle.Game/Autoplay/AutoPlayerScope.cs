// The built-in player with a bolt rifle: one round to the chest drops a man, so it takes the sure chest shot
// (unless head shots are owed) and puts its eye to the scope even for a near man, since from the hip the round
// goes wide and the bolt makes every miss cost more than a second.
namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Metres beyond which it fights in the scope with a gun whose one body hit kills.</summary>
    public float scopeRange = 4f;

    /// <summary>The gun in hand kills a soldier with one body hit.</summary>
    bool OneHitGun => Gun() is { damage: >= 100 };

    /// <summary>Metres beyond which the gun in hand is fired down the sights.</summary>
    float SightsRangeOfGun => OneHitGun ? scopeRange : sightsRange;
}
