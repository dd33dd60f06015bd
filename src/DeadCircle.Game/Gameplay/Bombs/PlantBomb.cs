// The keypad plant: the hands view replaces the player's weapons, the plant button is held for bombPlantTime while
// the hands type a code, and the charge is then set on the obstacle of the spot the player stands in.
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Gameplay.Bombs;

public sealed class PlantBomb : Component
{
    public float bombPlantTime = 5f;
    float currentTime, requiredTime;
    bool isPlant;
    public SceneObject? animatedBombWitghHands;
    public SceneObject? BombwithInAnimatedHands;
    public SceneObject? magicBomb;
    public SceneObject? fpsPlayer;
    public SceneObject? justBomb;
    public UIText? justBombText;
    public PlantedBombBehaviour? plantedBomb;
    public List<SceneObject> fpsStuffToBeDisable = new();
    public UIController? ui;
    public GameController? gc;
    public AnimationEventsReceiver? eventsReceiver;
    // The code typed for the charge being set, kept until it sits on its obstacle.
    char[] plantedCode = new char[AnimationEventsReceiver.CodeRoom];
    int plantedLength;
    SceneObject? bombTriggerObj;
    HurdleBehaviour? hurdleBehaviour;
    bool sequenceRunning;

    public bool IsHolding => isPlant;
    /// <summary>From the end of the hold until the charge sits on its obstacle.</summary>
    public bool IsPlanting => sequenceRunning;
    public float HeldSeconds => currentTime;

    BombHands? Hands => animatedBombWitghHands?.Get<BombHands>();

    public void EnableBombScenerio(bool isEnable)
    {
        if (animatedBombWitghHands != null && fpsPlayer != null)
        {
            animatedBombWitghHands.Transform.Position = fpsPlayer.Transform.Position;
            animatedBombWitghHands.Transform.Rotation = fpsPlayer.Transform.Rotation;
        }
        animatedBombWitghHands?.SetActive(isEnable);
        fpsPlayer?.SetActive(!isEnable);
        foreach (var o in fpsStuffToBeDisable) o.SetActive(!isEnable);
    }

    public void StartBombPlanting(bool isStartPlant, SceneObject? triggerObj)
    {
        // Once the hold has run to the end the charge is being set: a late release (the spot is gone by then, and
        // with it the HUD's spot) must not take the spot away from the sequence.
        if (sequenceRunning) return;
        // A hold that cannot set a charge starts nothing: no spot, a spot already used, or a charge still counting.
        if (isStartPlant && (!CanPlantAt(triggerObj) || gc is { IsBombCountingDown: true })) return;
        currentTime = 0f;
        isPlant = isStartPlant;
        requiredTime = bombPlantTime;
        Hands?.SetBool("startBombPlant", isStartPlant);
        eventsReceiver?.EmptyString();
        bombTriggerObj = triggerObj;
    }

    /// <summary>A spot that still takes a charge: it names an obstacle that stands and is not yet mined.</summary>
    public static bool CanPlantAt(SceneObject? spot)
    {
        if (spot is not { ActiveSelf: true }) return false;
        var hurdle = spot.Get<TriggerObjectBehaviour>()?.hurdleBehaviour;
        return hurdle is { Owner.ActiveSelf: true } && hurdle.bomb is { ActiveSelf: false };
    }

    protected override void OnFrame()
    {
        if (!isPlant) return;
        if (currentTime > requiredTime)
        {
            isPlant = false;
            sequenceRunning = true;
            plantRun.Restart();
            StartSequence(plantRun, nameof(PlantRun));
            return;
        }
        currentTime += Time.DeltaTime;
        ui?.FillBombTimer(requiredTime, currentTime, currentTime);
    }

    // Made with the keypad: a plant comes in the middle of play.
    public PlantBomb()
    {
        plantRun = new PlantRun(this);
        ReserveSequences(1);
    }

    void KeepCode()
    {
        var typed = eventsReceiver != null ? eventsReceiver.BombDigits : default;
        if (plantedCode.Length < typed.Length) plantedCode = new char[typed.Length];
        typed.CopyTo(plantedCode);
        plantedLength = typed.Length;
    }

    ReadOnlySpan<char> PlantedCode => plantedCode.AsSpan(0, plantedLength);

    readonly PlantRun plantRun;

    sealed class PlantRun(PlantBomb p) : ReusableSequence
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    p.bombTriggerObj?.SetActive(false);
                    p.KeepCode();
                    Step = 1;
                    Current = Wait.Seconds(0.1);
                    return true;
                case 1:
                    p.SetCharge();
                    Step = 2;
                    Current = Wait.Seconds(1.0);
                    return true;
                case 2:
                    p.ui?.EnableBombHands(false);
                    p.gc?.ShowBombPlantedUi();
                    Step = 3;
                    Current = Wait.Seconds(1.5);
                    return true;
                case 3:
                    p.BombwithInAnimatedHands?.SetActive(true);
                    p.justBomb?.SetActive(false);
                    p.justBombText?.SetActive(false);
                    p.SetBombPositionAndText();
                    p.sequenceRunning = false;
                    Step = 4;
                    return false;
                default:
                    return false;
            }
        }
    }

    // The hands throw the charge down and the bomb with its code shows where it lands.
    void SetCharge()
    {
        var hands = Hands;
        hands?.SetTrigger("throwBomb");
        BombwithInAnimatedHands?.SetActive(false);
        ui?.EnableBombFiller(false);
        hands?.SetBool("startBombPlant", false);
        if (justBomb != null)
        {
            if (magicBomb != null) justBomb.Transform.Position = magicBomb.Transform.Position;
            justBomb.SetActive(true);
        }
        if (justBombText != null)
        {
            justBombText.SetText(PlantedCode);
            justBombText.SetActive(true);
        }
    }

    public void SetBombPositionAndText()
    {
        if (bombTriggerObj == null) return;
        if (bombTriggerObj.Get<TriggerObjectBehaviour>() is { hurdleBehaviour: { } h }) hurdleBehaviour = h;
        if (hurdleBehaviour?.bomb == null) return;
        hurdleBehaviour.bomb.SetActive(true);
        plantedBomb = hurdleBehaviour.bomb.Get<PlantedBombBehaviour>();
        plantedBomb?.SetString(PlantedCode);
    }
}
