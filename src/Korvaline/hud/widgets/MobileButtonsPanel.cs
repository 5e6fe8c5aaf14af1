using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Slides the row of mobile action buttons in and out under an open and a close button, and remembers whether the
/// player left it open. Heights are the panel's anchored y in overlay units.
/// </summary>
public class MobileButtonsPanel : Component
{
    public const string ButtonsPanelIsOpenKey = "ButtonsPanelIsOpen";

    /// <summary>Anchored height when closed.</summary>
    public float CloseY;
    /// <summary>Anchored height when open.</summary>
    public float OpenY;
    /// <summary>Overlay units per second.</summary>
    public float OpenCloseSpeed = 1000f;
    public Button? OpenButton;
    public Button? CloseButton;
    /// <summary>The panel's own layout rectangle, taken on the first frame.</summary>
    public RectTransform? RectTR { get; private set; }
    /// <summary>Height the panel slides to.</summary>
    public float TargetY;

    /// <summary>Stored as 1 (open) or 0 (closed); anything but a stored 1 reads as closed.</summary>
    public bool ButtonsPanelIsOpen
    {
        get => Prefs.GetInt(ButtonsPanelIsOpenKey, 0) == 1;
        set => Prefs.SetInt(ButtonsPanelIsOpenKey, value ? 1 : 0);
    }

    protected override void OnStart()
    {
        RectTR = GetComponent<RectTransform>();
        if (RectTR == null)
        {
            Log.Error($"[{Name}] MobileButtonsPanel without RectTransform");
            Enabled = false;
            return;
        }
        OpenButton?.SetActive(true);
        CloseButton?.SetActive(false);
        RectTR.SetAnchoredY(CloseY);
        TargetY = CloseY;
        OpenButton?.OnClick.AddListener(Open);
        CloseButton?.OnClick.AddListener(Close);
        if (ButtonsPanelIsOpen)
        {
            TargetY = OpenY;
            OpenButton?.SetActive(false);
            CloseButton?.SetActive(true);
            RectTR.SetAnchoredY(OpenY);
        }
    }

    protected override void OnUpdate()
    {
        if (RectTR == null) return;
        float y = RectTR.AnchoredPosition.Y;
        if (y != TargetY) RectTR.SetAnchoredY(Mathx.MoveTowards(y, TargetY, OpenCloseSpeed * Time.DeltaTime));
    }

    void Open()
    {
        TargetY = OpenY;
        OpenButton?.SetActive(false);
        CloseButton?.SetActive(true);
        ButtonsPanelIsOpen = true;
    }

    void Close()
    {
        TargetY = CloseY;
        OpenButton?.SetActive(true);
        CloseButton?.SetActive(false);
        ButtonsPanelIsOpen = false;
    }

    protected override void OnDestroy()
    {
        OpenButton?.OnClick.RemoveListener(Open);
        CloseButton?.OnClick.RemoveListener(Close);
    }
}
