// The other two loading-screen components (a percentage with a filler; a bare bar that goes away when done), the
// fade that brings an element up to its designed colour, and the level button's pulsing highlight.
using System.Globalization;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Frontend;

/// <summary>Loads a scene in the background and shows its progress as "42.5 %" and a filled image.</summary>
public sealed class Loading_ : Component
{
    public SceneLoad? asynchOperation;
    public UIText? LoadingPercentage;
    public UIImage? LoadingFiller;
    static readonly string?[] texts = new string?[1001];

    public void LoadScene(string SceneName) => asynchOperation = Engine.Scenes.LoadInBackground(SceneName);

    /// <summary>The scene registered <paramref name="SceneIndex"/>-th (the build's scene order).</summary>
    public void LoadScene(int SceneIndex) => LoadScene(Engine.Scenes.Registered.ElementAt(SceneIndex));

    protected override void OnFrame()
    {
        if (asynchOperation is not { } load || load.Error != null) return;
        float p = Math.Clamp(load.Progress, 0f, 1f);
        if (LoadingPercentage != null) LoadingPercentage.Text = Text(p);
        if (LoadingFiller != null) LoadingFiller.FillAmount = p;
    }

    /// <summary>Progress as percent with one decimal and " %", each text made once (the screen redraws every frame).</summary>
    public static string Text(float progress)
    {
        int tenths = (int)MathF.Round(Math.Clamp(progress, 0f, 1f) * 1000f);
        return texts[tenths] ??= (tenths / 10f).ToString("00.0", CultureInfo.InvariantCulture) + " %";
    }
}

/// <summary>Loads a scene in the background behind a bar, and removes its own object once the load is done.</summary>
public sealed class Loadingother : Component
{
    public UIImage? bar;
    public SceneLoad? a;

    public void levelName(string levelName) => a = Engine.Scenes.LoadInBackground(levelName);
    public void levelName(int levelNo) => levelName(Engine.Scenes.Registered.ElementAt(levelNo));

    protected override void OnFrame()
    {
        if (a == null) return;
        if (bar != null) bar.FillAmount = Math.Clamp(a.Progress, 0f, 1f);
        if (a.IsDone || a.Error != null) Owner.Remove();
    }
}

/// <summary>Brings an image (or, without one, a text) from clear up to its designed alpha, 0.9 a second.</summary>
public sealed class FadeInController : Component
{
    public UIText? text;
    public UIImage? image;
    public Vector4 col;
    public float targetAlpha = 1f;
    bool designed;

    UIElement? Element => (UIElement?)image ?? text;

    protected override void OnEnabled()
    {
        if (!designed)
        {
            designed = true;
            col = image?.Color ?? text?.Color ?? Vector4.One;
            targetAlpha = col.W;
        }
        SetAlpha(0f);
    }

    protected override void OnFrame()
    {
        float a = Alpha;
        if (Element == null || a >= targetAlpha) return;
        SetAlpha(MathF.Min(targetAlpha, a + 0.9f * Time.FrameDeltaTime));
    }

    float Alpha => image?.Color.W ?? text?.Color.W ?? targetAlpha;

    void SetAlpha(float a)
    {
        if (image != null) image.Color = col with { W = a };
        else if (text != null) text.Color = col with { W = a };
    }
}

/// <summary>A slow pulse on a level button's highlight: alpha down to 0.3 and back to 1, for as long as it is enabled.</summary>
public sealed class LevelBtnAnimationController : Component
{
    public UIImage? image;
    public const float Low = 0.3f, High = 1f, Speed = 1.5f;

    protected override void OnEnabled() => StartSequence(Pulse(), nameof(Pulse));
    protected override void OnDisabled() => StopAllSequences();

    // Fade down, then up, then down again for as long as it is on: one sequence that turns at each end, so the
    // level panel's markers allocate nothing per pulse (a new sequence each half pulse did).
    IEnumerator<Wait> Pulse()
    {
        float target = Low;
        while (image != null)
        {
            if (image.Color.W == target) target = target == Low ? High : Low;
            image.Color = image.Color with { W = MathUtil.MoveTowards(image.Color.W, target, Speed * Time.FrameDeltaTime) };
            yield return Wait.NextFrame;
        }
    }
}
