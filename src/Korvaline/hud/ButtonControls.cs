/*
 * Turns six on-screen buttons into driving input. Init hands the pedals, hand brake and boost to
 * the base class's shared binding, then attaches steering itself: -1 for left, 1 for right and 0
 * when the finger leaves either side. A missing steering button is skipped.
 */
namespace Korvaline;

/// <summary>Driving with buttons only: pedals, left and right, hand brake and boost.</summary>
public class ButtonControls : BaseControls
{
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? LeftSteerBtn;
    public ButtonCustom? RightSteerBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    public override void Init(CarControllerInput userInput)
    {
        base.Init(userInput);
        Require(AccelerationBtn, nameof(AccelerationBtn));
        Require(BrakeReverseBtn, nameof(BrakeReverseBtn));
        Require(LeftSteerBtn, nameof(LeftSteerBtn));
        Require(RightSteerBtn, nameof(RightSteerBtn));
        Require(HandBrakeBtn, nameof(HandBrakeBtn));
        Require(BoostBtn, nameof(BoostBtn));
        BindCommonButtons(AccelerationBtn, BrakeReverseBtn, HandBrakeBtn, BoostBtn);
        // Steering follows a sliding finger: entering a side steers, leaving it straightens.
        if (LeftSteerBtn != null)
        {
            LeftSteerBtn.OnPointerEnterAction += () => UserInput?.SetSteer(-1f);
            // ButtonCustom also raises exit when it is disabled under a finger, so hiding the
            // button in mid-turn straightens the wheels too.
            LeftSteerBtn.OnPointerExitAction += () => UserInput?.SetSteer(0f);
        }
        if (RightSteerBtn != null)
        {
            RightSteerBtn.OnPointerEnterAction += () => UserInput?.SetSteer(1f);
            RightSteerBtn.OnPointerExitAction += () => UserInput?.SetSteer(0f);
        }
    }
}
