// The HUD countdown of bomb and hostage levels: whole seconds on the timer, the fast beep asked for once in the
// last 5 s, and at zero the planted bomb blown (or, for a hostage room, the hostages lost). Showing the timer
// again starts it over.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Gameplay.Timer;

public sealed class TimerController : Component
{
    public enum TimerType { bombPlantingTimer = 0, oneBombPlantingTime = 1 }

    /// <summary>The HUD object this countdown lives on; shown and hidden by the screen layer.</summary>
    public UIElement? timerObj;
    public UIText? timerText;
    public int totalTime = 20;
    float timeLeft;
    int tempTime, previousTime;
    public GameController? gc;
    public string addtionalText = "";
    public bool detonateBomb;
    public bool isCalculateTime;
    public bool isCheckForFastBeep;
    public TimerType timerType;

    /// <summary>The last seconds' tick of a hostage countdown; one source, so ticks replace rather than pile up.</summary>
    public AudioSource? tickSource;
    public Vector4 normalColor = Vector4.One, warningColor = new(1f, 0.2f, 0.15f, 1f);
    /// <summary>Text and panel sizes: the hostage countdown is the one thing to watch, so it is big.</summary>
    public float normalFontSize = 28f, largeFontSize = 60f;
    public Vector2 normalPanel = new(520, 56), largePanel = new(300, 96);

    bool wasShown;

    public float TimeLeft => timeLeft;
    public int WholeSecondsLeft => tempTime;
    public bool IsRunning => wasShown && !isCalculateTime;

    protected override void OnFrame()
    {
        bool shown = timerObj is { ActiveSelf: true };
        bool restarted = shown && !wasShown;
        wasShown = shown;
        // The frame it is shown reads the full count, as switching it on did.
        if (restarted) Restart();
        else if (shown) Tick();
    }

    /// <summary>What showing the timer does: the countdown starts over from <see cref="totalTime"/>.</summary>
    public void Restart()
    {
        if (timerText != null)
        {
            timerText.Text = Texts(totalTime, addtionalText).Start;
            bool large = timerType == TimerType.oneBombPlantingTime;
            timerText.FontSize = large ? largeFontSize : normalFontSize;
            timerText.Color = normalColor;
            timerText.SizeOffset = large ? largePanel : normalPanel;
            if (timerObj != null) timerObj.SizeOffset = large ? largePanel : normalPanel;
        }
        isCalculateTime = false;
        isCheckForFastBeep = false;
        timeLeft = totalTime;
        tempTime = previousTime = totalTime;
    }

    void Tick()
    {
        if (isCalculateTime) return;
        if (tempTime <= 0)
        {
            gc?.TimeUpBalstTheBomb();
            if (!detonateBomb) gc?.HostageTimeUp();
            isCalculateTime = true;
            timerObj?.SetActive(false);
            wasShown = false;
            return;
        }
        timeLeft -= Time.DeltaTime;
        tempTime = (int)timeLeft;
        if (tempTime != previousTime)
        {
            previousTime = tempTime;
            if (timerText != null)
            {
                var texts = Texts(totalTime, addtionalText);
                timerText.Text = (uint)tempTime < (uint)texts.Seconds.Length ? texts.Seconds[tempTime] : tempTime + " sec " + addtionalText;
                if (tempTime <= 5) timerText.Color = warningColor;
            }
            if (tempTime <= 5 && timerType == TimerType.oneBombPlantingTime) tickSource?.Play();
        }
        if (tempTime <= 5) CheckForSound();
    }

    // Every text of a countdown ("20 sec", then "19 sec <suffix>" .. "0 sec <suffix>"), made when the level loads
    // (PrepareTexts) or, for a countdown nobody prepared, at its first showing.
    readonly record struct CountdownTexts(int Total, string Suffix, string Start, string[] Seconds);

    readonly List<CountdownTexts> prepared = new(4);

    /// <summary>Makes the texts of a <paramref name="seconds"/> countdown with <paramref name="suffix"/> now.</summary>
    public void PrepareTexts(int seconds, string suffix) => Texts(seconds, suffix);

    CountdownTexts Texts(int seconds, string suffix)
    {
        for (int i = 0; i < prepared.Count; i++)
            if (prepared[i].Total == seconds && string.Equals(prepared[i].Suffix, suffix, StringComparison.Ordinal)) return prepared[i];
        var lines = new string[Math.Max(0, seconds) + 1];
        for (int t = 0; t < lines.Length; t++) lines[t] = t + " sec " + suffix;
        var texts = new CountdownTexts(seconds, suffix, seconds + " sec", lines);
        prepared.Add(texts);
        return texts;
    }

    public void CheckForSound()
    {
        if (timerType != TimerType.bombPlantingTimer || isCheckForFastBeep) return;
        isCheckForFastBeep = true;
        gc?.PlayFastBeep();
    }
}
