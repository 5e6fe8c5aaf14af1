namespace Korvaline.Engine;

/// <summary>A push button: <see cref="OnClick"/> runs when a press is released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code (keyboard shortcuts, tests).</summary>
    public void Press()
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    public override void Submit() => Press();
}
