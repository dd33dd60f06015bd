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
    string numberString = "";

    protected override void OnEnabled() => EmptyString();

    public void BombButtonPress()
    {
        number = Random.Range(0, 10);
        numberString += (char)('0' + number);
        if (showDigit != null) showDigit.Text = numberString;
        if (audioSource != null && buttonPressSound != null) audioSource.PlayOneShot(buttonPressSound);
    }

    public void EmptyString()
    {
        numberString = "";
        if (showDigit != null) showDigit.Text = "";
    }

    public string GetBombDigits() => numberString;
}
