namespace Korvaline.Engine;

/// <summary>
/// Base of interactive elements: pointer-driven visual state, tinting <see cref="TargetGraphic"/>, and the keyboard and
/// gamepad focus of the UI's navigation (<see cref="NavigationScope"/>): a focused element is highlighted like a hovered one.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    /// <summary>Whether keyboard and gamepad navigation may focus it (parts of a larger control say no).</summary>
    public bool Navigable = true;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;

    [NonSerialized] bool _hovered, _pressed;
    [NonSerialized] SelectionState _shown = (SelectionState)(-1);

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable => Interactable && (Object.GetComponent<RectTransform>()?.LayoutInteractable ?? true);

    /// <summary>Whether the navigation's focus is on this element and shown (the player moved it with keys or a pad).</summary>
    public bool IsFocusShown => Object.OwnerHost?.GetSystem<UiSystem>()?.ShownFocus == this;

    public SelectionState State => !IsInteractable ? SelectionState.Disabled : _pressed && _hovered ? SelectionState.Pressed
        : _hovered || _pressed || IsFocusShown ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Left or right (<paramref name="direction"/> −1 or 1) while focused; true when the element used it (a slider moves).</summary>
    public virtual bool Navigate(int direction) => false;

    /// <summary>The submit key or pad button while focused.</summary>
    public virtual void Submit() { }

    protected override void OnCreate()
    {
        if (Object.GetComponent<RectTransform>() == null) Object.AddComponent<RectTransform>();
        TargetGraphic ??= Object.GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        ApplyState(true);
    }

    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => _hovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable) _pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => _pressed = false;

    /// <summary>Called by the layout pass each frame: fades the target graphic towards the state's tint.</summary>
    internal void UpdateVisualState() => ApplyState(false);

    void ApplyState(bool instant)
    {
        var s = State;
        if (s == _shown && !instant) return;
        _shown = s;
        TargetGraphic?.CrossFadeColor(Colors.For(s), instant ? 0f : Colors.FadeDuration, true);
    }
}
