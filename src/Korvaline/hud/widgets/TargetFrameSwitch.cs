using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A button that switches the frame-rate cap between 30 and 60; a phone starts at 30, anything else at 60, unless the
/// player chose a cap in the options (the switch then starts there and remembers its own choice the same way).
/// </summary>
public class TargetFrameSwitch : Component, IPointerClickHandler
{
    public const string LabelFormat = "Max FPS: {0}";

    public Text? CurrentFpsText;

    protected override void OnStart()
    {
        var options = GameOptions.Current;
        App.TargetFrameRate = options is { HasStoredFrameRateCap: true } ? options.FrameRateCap : GameSettings.IsMobilePlatform ? 30 : 60;
        UpdateLabel();
    }

    public void OnPointerClick(PointerEventData e)
    {
        int cap = App.TargetFrameRate == 60 ? 30 : 60;
        if (GameOptions.Current is { } options) options.FrameRateCap = cap;
        else App.TargetFrameRate = cap;
        UpdateLabel();
    }

    void UpdateLabel()
    {
        if (CurrentFpsText != null) CurrentFpsText.Value = App.TargetFrameRate > 0 ? string.Format(LabelFormat, App.TargetFrameRate) : "Max FPS: none";
    }
}
