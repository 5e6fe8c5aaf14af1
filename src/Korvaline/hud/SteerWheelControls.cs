/*
 * Init passes the input to the wheel and binds the pedal buttons once; after that only steering is
 * polled, copied from the wheel to UserInput on each update.
 */
namespace Korvaline;

/// <summary>Driving with an on-screen steering wheel plus pedal buttons.</summary>
public class SteerWheelControls : BaseControls
{
    public SteerWheelUI? SteerWheelUI;
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    public override void Init(CarControllerInput userInput)
    {
        base.Init(userInput);
        Require(SteerWheelUI, nameof(SteerWheelUI));
        Require(AccelerationBtn, nameof(AccelerationBtn));
        Require(BrakeReverseBtn, nameof(BrakeReverseBtn));
        Require(HandBrakeBtn, nameof(HandBrakeBtn));
        Require(BoostBtn, nameof(BoostBtn));
        SteerWheelUI?.Init(userInput);
        BindCommonButtons(AccelerationBtn, BrakeReverseBtn, HandBrakeBtn, BoostBtn);
    }

    protected override void OnUpdate()
    {
        // HorizontalControl lies within -1 to 1, right positive: a wheel turned 90 of 180 degrees
        // clockwise, with no slide, gives 0.5.
        if (UserInput != null && SteerWheelUI != null) UserInput.SetSteer(SteerWheelUI.HorizontalControl);
    }
}
