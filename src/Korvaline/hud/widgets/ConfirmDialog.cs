using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A yes-or-no question over the screen (leave the drive? quit?). The answer runs the action given to
/// <see cref="Ask"/>; No, Escape or the pad's B button closes it without. No has the focus, so a stray Enter is harmless.
/// </summary>
public class ConfirmDialog : Component
{
    public SceneObject? Panel;
    public Text? MessageText;
    public Button? YesButton;
    public Button? NoButton;

    [NonSerialized] Action? _onYes, _onNo;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    protected override void OnCreate()
    {
        YesButton?.OnClick.AddListener(Yes);
        NoButton?.OnClick.AddListener(No);
        var scope = Panel?.GetComponent<NavigationScope>();
        if (scope != null)
        {
            scope.FirstSelected = NoButton;
            scope.OnCancel.AddListener(No);
        }
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        YesButton?.OnClick.RemoveListener(Yes);
        NoButton?.OnClick.RemoveListener(No);
        Panel?.GetComponent<NavigationScope>()?.OnCancel.RemoveListener(No);
    }

    /// <summary>Shows <paramref name="message"/>; Yes runs <paramref name="onYes"/>, No <paramref name="onNo"/> (if any).</summary>
    public void Ask(string message, Action onYes, Action? onNo = null)
    {
        _onYes = onYes;
        _onNo = onNo;
        if (MessageText != null) MessageText.Value = message;
        Panel?.SetActive(true);
    }

    public void Yes()
    {
        var a = _onYes;
        Close();
        a?.Invoke();
    }

    public void No()
    {
        var a = _onNo;
        Close();
        a?.Invoke();
    }

    public void Close()
    {
        _onYes = _onNo = null;
        Panel?.SetActive(false);
    }
}
