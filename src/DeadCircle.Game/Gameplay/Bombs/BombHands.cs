// The hands-and-bomb view's animation: idle, typing while "startBombPlant" is set (a key press every
// typeInterval, each an animation event), and the "throwBomb" move that sets the charge down.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Gameplay.Bombs;

public sealed class BombHands : Component
{
    public AnimationEventsReceiver? eventsReceiver;
    /// <summary>Seconds between key presses while typing.</summary>
    public float typeInterval = 0.4f;
    /// <summary>The hands' model, nodded by each key press and lowered by the throw.</summary>
    public Transform? model;
    public Vector3 restPosition = new(0f, -0.26f, -0.55f);

    bool typing;
    float untilPress, nod, throwLeft;

    public bool IsTyping => typing;

    public void SetBool(string name, bool value)
    {
        if (name != "startBombPlant") return;
        if (value && !typing) untilPress = typeInterval * 0.5f;
        typing = value;
    }

    public void SetTrigger(string name)
    {
        if (name == "throwBomb") throwLeft = 0.6f;
    }

    protected override void OnDisabled()
    {
        typing = false;
        throwLeft = 0f;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (typing)
        {
            untilPress -= dt;
            if (untilPress <= 0f)
            {
                untilPress += typeInterval;
                nod = 1f;
                eventsReceiver?.BombButtonPress();
            }
        }
        nod = MathF.Max(0f, nod - dt * 6f);
        throwLeft = MathF.Max(0f, throwLeft - dt);
        if (model == null) return;
        float lower = throwLeft > 0f ? (1f - throwLeft / 0.6f) * 0.25f : 0f;
        model.LocalPosition = restPosition + new Vector3(0f, -0.012f * nod - lower, 0.01f * nod);
    }
}
