using Korvaline.Engine;

namespace Korvaline;

/// <summary>A button that switches the frame-rate cap between 30 and 60; a phone starts at 30, anything else at 60.</summary>
public class TargetFrameSwitch : Component, IPointerClickHandler
{
    public const string LabelFormat = "Max FPS: {0}";

    public Text? CurrentFpsText;

    protected override void OnStart()
    {
        App.TargetFrameRate = GameSettings.IsMobilePlatform ? 30 : 60;
        UpdateLabel();
    }

    public void OnPointerClick(PointerEventData e)
    {
        App.TargetFrameRate = App.TargetFrameRate == 60 ? 30 : 60;
        UpdateLabel();
    }

    void UpdateLabel()
    {
        if (CurrentFpsText != null) CurrentFpsText.Value = string.Format(LabelFormat, App.TargetFrameRate);
    }
}
