// The loading screen: starts a scene's background load and shows its real progress; a load that fails takes the
// screen down and says why instead of spinning for ever.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Frontend;

public sealed class Loading : Component
{
    public UIImage? loadingSlider;
    public UIText? loadingText;

    SceneLoad? load;
    Action<string>? failed;
    static readonly string[] texts = new string[101];

    /// <summary>The running load, if any.</summary>
    public SceneLoad? Current => load;

    public void LoadNextLevel(string sceneName, Action<string>? onFailed = null)
    {
        failed = onFailed;
        Show(0f);
        try { load = Engine.Scenes.LoadInBackground(sceneName); }
        catch (KeyNotFoundException e) { load = null; onFailed?.Invoke(e.Message); }
    }

    protected override void OnFrame()
    {
        if (load == null) return;
        if (load.Error is { } error)
        {
            load = null;
            failed?.Invoke($"the level could not be loaded: {error.Message}");
            return;
        }
        // The load stops at 0.9 until its scene is switched in, so 0.9 is shown as full.
        Show(Math.Clamp(load.Progress / 0.9f, 0f, 1f));
        if (load.IsDone) load = null;
    }

    void Show(float p)
    {
        if (loadingSlider != null) loadingSlider.FillAmount = p;
        if (loadingText != null) loadingText.Text = Text((int)(p * 100f));
    }

    /// <summary>"Loading..." with the whole percent, each text made once.</summary>
    public static string Text(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        return texts[percent] ??= "Loading..." + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
