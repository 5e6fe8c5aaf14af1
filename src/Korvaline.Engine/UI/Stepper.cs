namespace Korvaline.Engine;

/// <summary>A choice among a few named options, stepped with its arrows, a click, or left and right while focused.</summary>
public sealed class Stepper : Selectable, IPointerClickHandler
{
    public List<string> Options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText;
    /// <summary>Arrow buttons, children of the stepper (kept out of the navigation).</summary>
    public Button? PreviousButton, NextButton;
    /// <summary>From the last option on to the first, and back.</summary>
    public bool Wrap = true;
    public readonly UiEvent<int> OnValueChanged = new();
    int _value;

    public int Value
    {
        get => Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshCaption();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Value = Options.Count == 0 ? "" : Options[Value];
    }

    /// <summary>Moves by <paramref name="delta"/> options, wrapping when <see cref="Wrap"/>.</summary>
    public void Step(int delta)
    {
        if (!IsInteractable || Options.Count == 0) return;
        int n = Options.Count;
        int v = Value + delta;
        v = Wrap ? ((v % n) + n) % n : Math.Clamp(v, 0, n - 1);
        Value = v;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (PreviousButton != null) { PreviousButton.Navigable = false; PreviousButton.OnClick.AddListener(StepBack); }
        if (NextButton != null) { NextButton.Navigable = false; NextButton.OnClick.AddListener(StepOn); }
    }

    protected override void OnStart() => RefreshCaption();

    protected override void OnDestroy()
    {
        PreviousButton?.OnClick.RemoveListener(StepBack);
        NextButton?.OnClick.RemoveListener(StepOn);
    }

    void StepBack() => Step(-1);
    void StepOn() => Step(1);

    public void OnPointerClick(PointerEventData e) => Step(1);

    public override void Submit() => Step(1);

    public override bool Navigate(int direction)
    {
        if (!IsInteractable) return false;
        Step(direction);
        return true;
    }
}
