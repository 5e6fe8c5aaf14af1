using Korvaline.Engine;

namespace Korvaline;

/// <summary>A button that steps through the platform's graphics quality levels and remembers the choice.</summary>
public class QualitySwitch : Component, IPointerClickHandler
{
    public const string QualityKey = "Quality";
    public const string LabelFormat = "Quality: {0}";

    public Text? CurrentFpsText;

    int QualityIndex
    {
        get => Prefs.GetInt(QualityKey, App.QualityLevel);
        set => Prefs.SetInt(QualityKey, value);
    }

    protected override void OnStart()
    {
        if (App.QualityNames.Length == 0)
        {
            Log.Error($"[{Name}] the platform has no quality levels; QualitySwitch is off");
            Enabled = false;
            return;
        }
        int q = QualityIndex;
        if ((uint)q >= (uint)App.QualityNames.Length)
        {
            // A level this build does not have (another build's or an edited preference): keep the current one.
            Log.Warning($"[{Name}] stored quality level {q} is not one of the {App.QualityNames.Length} levels; keeping {App.QualityNames[App.QualityLevel]}");
            return;
        }
        App.QualityLevel = q;
        UpdateLabel(q);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Enabled) return;
        int q = MathExtentions.Repeat(QualityIndex + 1, 0, App.QualityNames.Length - 1);
        QualityIndex = q;
        App.QualityLevel = q;
        UpdateLabel(q);
    }

    void UpdateLabel(int q)
    {
        if (CurrentFpsText != null) CurrentFpsText.Value = string.Format(LabelFormat, App.QualityNames[q]);
    }
}
