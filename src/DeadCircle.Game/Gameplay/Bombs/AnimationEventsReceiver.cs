// On the hands view: each key press of the typing animation adds a random digit to the charge's code.
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Gameplay.Bombs;

public sealed class AnimationEventsReceiver : Component
{
    public AudioClip? buttonPressSound;
    public AudioSource? audioSource;
    public UIText? showDigit;
    int number;

    /// <summary>Digits a code has room for at load; a longer hold grows it.</summary>
    public const int CodeRoom = 32;

    // The code so far, shown from this buffer: a key press makes no new text.
    char[] code = new char[CodeRoom];
    int codeLength;

    protected override void OnEnabled() => EmptyString();

    public void BombButtonPress()
    {
        number = Random.Range(0, 10);
        if (codeLength == code.Length) Array.Resize(ref code, code.Length * 2);
        code[codeLength++] = (char)('0' + number);
        showDigit?.SetText(BombDigits);
        if (audioSource != null && buttonPressSound != null) audioSource.PlayOneShot(buttonPressSound);
    }

    public void EmptyString()
    {
        codeLength = 0;
        if (showDigit != null) showDigit.Text = "";
    }

    /// <summary>The code typed so far.</summary>
    public ReadOnlySpan<char> BombDigits => code.AsSpan(0, codeLength);
}
