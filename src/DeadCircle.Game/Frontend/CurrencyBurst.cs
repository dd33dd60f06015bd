// The money-change effect's sparks: a handful of coins thrown out from the money icon that fade as they fly, with
// the effect's own sound. The coins are made once and reused.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Frontend;

public sealed class CurrencyBurst : Component
{
    public UIElement? origin;
    public AudioSource? sound;
    readonly List<UIImage> coins = new();
    int next;

    /// <summary>Coins thrown so far (tests count them).</summary>
    public int Emitted { get; private set; }

    public void Emit(int count)
    {
        sound?.Play();
        if (origin == null) { Emitted += count; return; }
        var tw = Tweener.For(Engine);
        for (int i = 0; i < count; i++)
        {
            if (coins.Count < 30)
            {
                var c = origin.Add(new UIImage("Coin") { Sprite = "circle", Color = new Vector4(1f, 0.82f, 0.3f, 1f), TakesPointers = false });
                c.Place(new Vector2(0.5f), new Vector2(10, 10));
                coins.Add(c);
            }
            var coin = coins[next++ % coins.Count];
            float angle = Engine.Random.Range(0f, MathF.Tau);
            float reach = Engine.Random.Range(40f, 90f);
            coin.AnchoredPosition = Vector2.Zero;
            coin.Alpha = 1f;
            coin.SetActive(true);
            tw.Move(coin, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach, 0.45f).SetEase(Ease.OutQuad);
            tw.Color(coin, new Vector4(1f, 0.82f, 0.3f, 0f), 0.45f).OnComplete(() => coin.SetActive(false));
            Emitted++;
        }
    }
}
