using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Shows a countdown's whole seconds left and drains a ring with it; the number pops on each change.</summary>
public sealed class CountdownDisplay : Component
{
    public Timer1? timer;
    public Text? number;
    public Image? ring;
    /// <summary>Seconds the countdown started from (for the ring).</summary>
    public float total = 10f;

    [NonSerialized] int _shown = int.MinValue;
    [NonSerialized] float _pop;

    protected override void OnUpdate()
    {
        if (timer == null) return;
        float left = MathF.Max(0f, timer.timeLeft);
        int whole = (int)MathF.Ceiling(left);
        if (whole != _shown)
        {
            _shown = whole;
            _pop = 1f;
            if (number != null) number.Value = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (ring != null) ring.FillAmount = total > 0f ? left / total : 0f;
        if (number != null)
        {
            _pop = MathF.Max(0f, _pop - Time.DeltaTime * 4f);
            float s = 1f + 0.25f * _pop * _pop;
            number.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
