using Korvaline.Engine;

namespace Korvaline;

/// <summary>A push button that also reports pointer enter, exit, down and up, so held controls (pedals, steering)
/// can follow a finger. Disabling it releases whatever it still holds.</summary>
public class ButtonCustom : Button
{
    public bool PointerEnter { get; private set; }
    public bool Pressed { get; private set; }

    public Action? OnPointerEnterAction { get; set; }
    public Action? OnPointerExitAction { get; set; }
    public Action? OnPointerDownAction { get; set; }
    public Action? OnPointerUpAction { get; set; }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        PointerEnter = true;
        OnPointerEnterAction.SafeInvoke();
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        PointerEnter = false;
        OnPointerExitAction.SafeInvoke();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        Pressed = true;
        OnPointerDownAction.SafeInvoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        Pressed = false;
        OnPointerUpAction.SafeInvoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A hidden button gets no further pointer events, so let go of what it holds now.
        if (Pressed)
        {
            Pressed = false;
            OnPointerUpAction.SafeInvoke();
        }
        if (PointerEnter)
        {
            PointerEnter = false;
            OnPointerExitAction.SafeInvoke();
        }
    }
}
