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

    /// <summary>What the bomb countdown shows after the seconds.</summary>
    public const string BombAddition = " to move away from the dead circle";

    // Every text a countdown shows, made with the level rather than a new string each second of play. "N sec"
    // opens a count; each second after reads "N sec " and what the caller added.
    string[] openingTexts = [];
    readonly List<(string Addition, string[] Texts)> tickTexts = new(2);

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
            timerText.Text = OpeningText(totalTime);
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
                timerText.Text = TickText(tempTime, addtionalText);
                if (tempTime <= 5) timerText.Color = warningColor;
            }
            if (tempTime <= 5 && timerType == TimerType.oneBombPlantingTime) tickSource?.Play();
        }
        if (tempTime <= 5) CheckForSound();
    }

    /// <summary>Makes the texts of a count from <paramref name="seconds"/> with <paramref name="addition"/> after each
    /// second, so showing it never builds one. Called while the level is built, for each count it can run.</summary>
    public void PrepareTexts(int seconds, string addition)
    {
        if (seconds < 0) return;
        if (openingTexts.Length <= seconds)
        {
            var grown = new string[seconds + 1];
            for (int i = 0; i < grown.Length; i++) grown[i] = i < openingTexts.Length ? openingTexts[i] : i + " sec";
            openingTexts = grown;
        }
        int at = tickTexts.FindIndex(t => t.Addition == addition);
        var old = at >= 0 ? tickTexts[at].Texts : [];
        if (old.Length > seconds) return;
        var texts = new string[seconds + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i < old.Length ? old[i] : i + " sec " + addition;
        if (at >= 0) tickTexts[at] = (addition, texts);
        else tickTexts.Add((addition, texts));
    }

    string OpeningText(int seconds) =>
        seconds >= 0 && seconds < openingTexts.Length ? openingTexts[seconds] : seconds + " sec";

    string TickText(int seconds, string addition)
    {
        if (seconds >= 0)
            for (int i = 0; i < tickTexts.Count; i++)
                if (tickTexts[i].Addition == addition && seconds < tickTexts[i].Texts.Length) return tickTexts[i].Texts[seconds];
        // A count nobody prepared (or a long frame past zero) still reads right; it only costs the string.
        return seconds + " sec " + addition;
    }

    public void CheckForSound()
    {
        if (timerType != TimerType.bombPlantingTimer || isCheckForFastBeep) return;
        isCheckForFastBeep = true;
        gc?.PlayFastBeep();
    }
}
