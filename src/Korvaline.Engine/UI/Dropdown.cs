/*
 * Keeps a chosen index into Options and builds a temporary child list to change it. Clicks and
 * Submit toggle the list through Show and Hide, while Navigate steps the index with the list
 * closed. Each path that picks an option goes through the Value setter, which updates the caption
 * and raises OnValueChanged. The list is a snapshot: edits to Options appear in it only after it
 * is closed and reopened.
 */
using System.Numerics;

namespace Korvaline.Engine;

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

    /// <summary>
    /// The IsAlive test makes a list destroyed from elsewhere count as closed, so Show can build a
    /// new one.
    /// </summary>
    public bool IsExpanded => _list != null && _list.IsAlive;

    public int Value
    {
        // Clamped on reading too, because Options may have shrunk since _value was stored: 4 with
        // three options left reads as 2.
        get => Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        set
        {
            // With no options this stores 0 whatever was asked, so fill Options before choosing.
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            bool changed = v != _value;
            _value = v;
            RefreshCaption();
            // Raised after _value and the caption are updated, so listeners see the new choice;
            // choosing the stored index again raises nothing.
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

    /// <summary>
    /// Returns true even at either end, where the clamp leaves the value unchanged and no event
    /// fires.
    /// </summary>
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
        // Leaves 4 units of margin at each end: three 44-unit items give 3 * 44 + 8 = 140, with
        // items starting at 4, 48 and 92.
        lrt.SizeDelta = new Vector2(0f, ItemHeight * Options.Count + 8f);
        var bg = list.AddComponent<Image>();
        bg.Color = ListColor;
        bg.CornerRadius = 6f;
        for (int i = 0; i < Options.Count; i++)
        {
            // A copy per pass, since the lambda would otherwise share i and see its final value,
            // making every item choose the last option.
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
