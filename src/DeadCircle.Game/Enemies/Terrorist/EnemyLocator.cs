// A soldier's health bar: hidden until he is first hurt, shown full after each hit and faded out again.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Terrorist;

public sealed class EnemyLocator : Component
{
    /// <summary>Metres above the soldier's position where the bar sits.</summary>
    public float healthPanelOffset = 0.35f;
    /// <summary>True: the first value update (setup's "full") keeps the bar hidden.</summary>
    public bool isStar = true;
    public bool isUpdate;
    /// <summary>Seconds the bar stays after an update before it is hidden.</summary>
    public float timeToStay = 2f;
    public float timer;

    /// <summary>Fraction of health the bar shows, 0..1.</summary>
    public float Fill { get; private set; } = 1f;
    /// <summary>0 hidden .. 1 shown.</summary>
    public float Alpha { get; private set; }
    /// <summary>The bar is gone for good (the soldier died).</summary>
    public bool Destroyed { get; private set; }

    public void updateBarValue(float value)
    {
        if (Destroyed) return;
        Fill = Math.Clamp(value, 0f, 1f);
        isUpdate = true;
        if (isStar)
        {
            Alpha = 0f;
            isStar = false;
        }
        else Alpha = 1f;
    }

    public void DestroyHealthBar()
    {
        Destroyed = true;
        Alpha = 0f;
        isUpdate = false;
    }

    protected override void OnFrame()
    {
        if (Destroyed || !isUpdate) return;
        timer += Time.DeltaTime;
        if (timer >= timeToStay)
        {
            timer = 0f;
            Alpha = 0f;
            isUpdate = false;
        }
        if (Alpha != 0f) Alpha = MathUtil.MoveTowards(Alpha, 0f, Time.DeltaTime);
    }
}
