using Korvaline.Engine;

namespace Korvaline;

/// <summary>Base of the on-screen driving schemes: each writes into the player's input source.</summary>
public class BaseControls : Component
{
    public CarControllerInput? UserInput;

    public virtual void Init(CarControllerInput userInput)
    {
        UserInput = userInput;
    }

    /// <summary>Pedals, hand brake and boost behave the same in every scheme. Handlers are made once here, so
    /// pressing costs nothing per frame.</summary>
    protected void BindCommonButtons(ButtonCustom? acceleration, ButtonCustom? brakeReverse, ButtonCustom? handBrake, ButtonCustom? boost)
    {
        if (acceleration != null)
        {
            acceleration.OnPointerDownAction += () => UserInput?.SetAcceleration(1f);
            acceleration.OnPointerUpAction += () => UserInput?.SetAcceleration(0f);
        }
        if (brakeReverse != null)
        {
            brakeReverse.OnPointerDownAction += () => UserInput?.SetBrakeReverse(1f);
            brakeReverse.OnPointerUpAction += () => UserInput?.SetBrakeReverse(0f);
        }
        if (handBrake != null)
        {
            handBrake.OnPointerEnterAction += () => UserInput?.SetHandBrake(true);
            handBrake.OnPointerExitAction += () => UserInput?.SetHandBrake(false);
        }
        if (boost != null)
        {
            boost.OnPointerEnterAction += () => UserInput?.SetBoost(true);
            boost.OnPointerExitAction += () => UserInput?.SetBoost(false);
        }
    }

    /// <summary>Logs a missing required part of a scheme; returns whether it is there.</summary>
    protected bool Require(object? part, string name)
    {
        if (part != null) return true;
        Log.Error($"[{Object.Name}] {GetType().Name} without {name}");
        return false;
    }
}
