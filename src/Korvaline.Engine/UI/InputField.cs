/*
 * Holds a one-line text and keeps its label and placeholder in step with it. Clicks and submits
 * ask the host's UiSystem for focus through Activate; the focus lives there, so IsFocused is
 * looked up, not stored. While focused, ProcessTyping turns input into assignments to Text, whose
 * setter stores, refreshes and then notifies. Deactivate only clears the focus; OnEndEdit is
 * raised through EndEditFromSystem.
 */
namespace Korvaline.Engine;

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
            // Unchanged text still rewrites the label and placeholder, but listeners stay silent.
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
            // Gathers the frame's characters in a local so that OnValueChanged fires once, not per
            // character.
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
        // Runs after typing, so a character typed in the same frame is the one deleted.
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            // A character stored as a surrogate pair takes two chars; cutting one would leave a
            // broken half.
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
            Text = _text[..^cut];
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Escape)) Deactivate();
    }
}
