using System.Numerics;

namespace Korvaline.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints for the visual states of an interactive element (multiplied with the graphic's colour).</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float FadeDuration;

    // Over a dark button a darker tint is hard to see: hover and focus brighten it instead.
    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.3f, 1.3f, 1.3f, 1f),
        Pressed = new Color(0.75f, 0.75f, 0.75f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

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

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle and a handle; draggable.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start edge to the value.</summary>
    public RectTransform? FillRect;
    /// <summary>Moved along the slider to the value.</summary>
    public RectTransform? HandleRect;
    public readonly UiEvent<float> OnValueChanged = new();
    /// <summary>One key press or pad step of the value; 0 for a twentieth of the range (one for whole numbers).</summary>
    public float KeyboardStep;
    float _value;

    public float Value
    {
        get => Constrain(_value);
        set => Set(value, true);
    }

    public override bool Navigate(int direction)
    {
        if (!IsInteractable) return false;
        float step = KeyboardStep > 0f ? KeyboardStep : WholeNumbers ? 1f : MathF.Abs(MaxValue - MinValue) / 20f;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        Value += (reverse ? -direction : direction) * step * MathF.Sign(MaxValue - MinValue == 0f ? 1f : MaxValue - MinValue);
        return true;
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + (MaxValue - MinValue) * (float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Constrain(float v)
    {
        if (!float.IsFinite(v)) v = MinValue;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Constrain(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    /// <summary>Places the fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (FillRect != null)
        {
            if (!vertical)
            {
                FillRect.AnchorMin = new Vector2(reverse ? 1f - n : 0f, 0f);
                FillRect.AnchorMax = new Vector2(reverse ? 1f : n, 1f);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0f, reverse ? 1f - n : 0f);
                FillRect.AnchorMax = new Vector2(1f, reverse ? 1f : n);
            }
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1f - n : n;
            HandleRect.AnchorMin = vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            HandleRect.AnchorMax = vertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var rt = Object.GetComponent<RectTransform>();
        if (rt == null || !rt.HasLayout) return;
        var local = rt.ScreenToLocalPoint(screen);
        var size = rt.Size;
        float n = Direction switch
        {
            SliderDirection.LeftToRight => size.X > 0 ? local.X / size.X : 0f,
            SliderDirection.RightToLeft => size.X > 0 ? 1f - local.X / size.X : 0f,
            SliderDirection.TopToBottom => size.Y > 0 ? local.Y / size.Y : 0f,
            _ => size.Y > 0 ? 1f - local.Y / size.Y : 0f,
        };
        NormalizedValue = n;
    }
}

/// <summary>
/// A button showing the chosen option; clicking it opens a list of the options below it, and clicking an
/// option chooses it. The list is made of child objects created on opening and removed on closing.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public List<string> Options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText;
    public float ItemHeight = 44f;
    public float CaptionFontSize = 24f;
    public Color ListColor = new(0.12f, 0.13f, 0.16f, 0.97f);
    public Color ItemColor = new(0.18f, 0.19f, 0.23f, 1f);
    public Color ItemTextColor = Color.White;
    public readonly UiEvent<int> OnValueChanged = new();
    int _value;

    [NonSerialized] SceneObject? _list;

    public bool IsExpanded => _list != null && _list.IsAlive;

    public int Value
    {
        get => Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            bool changed = v != _value;
            _value = v;
            RefreshCaption();
            if (changed) OnValueChanged.Invoke(v);
        }
    }

    public void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Value = Options.Count == 0 ? "" : Options[Value];
    }

    protected override void OnStart() => RefreshCaption();

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    public override void Submit()
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    public override bool Navigate(int direction)
    {
        if (!IsInteractable || IsExpanded || Options.Count == 0) return false;
        Value = Math.Clamp(Value + direction, 0, Options.Count - 1);
        return true;
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var list = new SceneObject("Dropdown List", Transform);
        var lrt = list.AddComponent<RectTransform>();
        lrt.AnchorMin = new Vector2(0f, 1f);
        lrt.AnchorMax = new Vector2(1f, 1f);
        lrt.Pivot = new Vector2(0.5f, 0f);
        lrt.AnchoredPosition = new Vector2(0f, 4f);
        lrt.SizeDelta = new Vector2(0f, ItemHeight * Options.Count + 8f);
        var bg = list.AddComponent<Image>();
        bg.Color = ListColor;
        bg.CornerRadius = 6f;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = new SceneObject("Item " + i, list.Transform);
            var rt = item.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(1f, 0f);
            rt.Pivot = new Vector2(0.5f, 0f);
            rt.AnchoredPosition = new Vector2(0f, 4f + i * ItemHeight);
            rt.SizeDelta = new Vector2(-8f, ItemHeight - 2f);
            var img = item.AddComponent<Image>();
            img.Color = i == Value ? Color.Lerp(ItemColor, Color.White, 0.15f) : ItemColor;
            img.CornerRadius = 4f;
            var b = item.AddComponent<Button>();
            b.TargetGraphic = img;
            b.OnClick.AddListener(() => { Value = index; Hide(); });
            var label = new SceneObject("Label", item.Transform);
            label.AddComponent<RectTransform>().Stretch(14f, 0f, 14f, 0f);
            var t = label.AddComponent<Text>();
            t.Value = Options[i];
            t.FontSize = CaptionFontSize;
            t.Color = ItemTextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            t.WordWrap = false;
        }
        _list = list;
    }

    public void Hide()
    {
        if (_list != null) SceneObject.Destroy(_list);
        _list = null;
    }
}

/// <summary>
/// An editable one-line text. A click focuses it; typed characters are appended, Backspace deletes, Enter (or a
/// click elsewhere) ends the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public Text? TextComponent;
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder;
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit;
    public readonly UiEvent<string> OnValueChanged = new();
    public readonly UiEvent<string> OnEndEdit = new();
    string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            string v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) { Refresh(); return; }
            _text = v;
            Refresh();
            OnValueChanged.Invoke(v);
        }
    }

    public bool IsFocused => Object.OwnerHost is { } h && UiSystem.For(h).FocusedInput == this;

    protected override void OnStart() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Deactivate();
    }

    void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) Activate();
    }

    public override void Submit()
    {
        if (IsInteractable) Activate();
    }

    public void Activate()
    {
        if (Object.OwnerHost is { } h) UiSystem.For(h).Focus(this);
    }

    public void Deactivate()
    {
        if (Object.OwnerHost is { } h && UiSystem.For(h).FocusedInput == this)
        {
            UiSystem.For(h).Focus(null);
        }
    }

    internal void EndEditFromSystem() => OnEndEdit.Invoke(_text);

    /// <summary>Takes this frame's typed characters and editing keys (called by the UI system while focused).</summary>
    internal void ProcessTyping()
    {
        var typed = Input.TypedChars;
        if (typed.Count > 0)
        {
            string t = _text;
            for (int i = 0; i < typed.Count; i++)
            {
                char c = typed[i];
                if (char.IsControl(c)) continue;
                if (CharacterLimit > 0 && t.Length >= CharacterLimit) break;
                t += c;
            }
            Text = t;
        }
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
            Text = _text[..^cut];
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Escape)) Deactivate();
    }
}
