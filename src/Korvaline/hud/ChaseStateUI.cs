using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The chase on the HUD: while it runs, how many pursuers, how near the nearest is and how far the player has got
/// with shaking them off (or how near they are to a stop); at the end, how it ended. The texts change only when
/// what they say changes.
/// </summary>
public class ChaseStateUI : Component
{
    public ChaseDirector? Director;
    /// <summary>Shown while a chase runs or has just ended.</summary>
    public SceneObject? Panel;
    public Text? Title;
    public Text? Detail;
    /// <summary>Filled to the escape (green) or the stop (red).</summary>
    public Image? Bar;

    static readonly Color Red = new(0.95f, 0.2f, 0.18f), Blue = new(0.3f, 0.55f, 1f), Green = new(0.35f, 0.9f, 0.45f), Grey = new(0.85f, 0.87f, 0.9f);

    ChaseState _shown = (ChaseState)(-1);
    int _units = -1, _metres = -1, _percent = -1;
    bool _flash;

    protected override void OnUpdate()
    {
        var d = Director != null && Director.IsAlive ? Director : ChaseDirector.Instance;
        var state = d?.State ?? ChaseState.Idle;
        if (Panel != null && Panel.ActiveSelf != (state != ChaseState.Idle)) Panel.SetActive(state != ChaseState.Idle);
        if (d == null || state == ChaseState.Idle) { _shown = ChaseState.Idle; return; }

        if (state != _shown)
        {
            _shown = state;
            _units = _metres = _percent = -1;
            if (Title != null)
            {
                Title.Value = state switch
                {
                    ChaseState.Chasing => "POLICE PURSUIT",
                    ChaseState.Escaped => "YOU GOT AWAY",
                    ChaseState.Busted => "BUSTED",
                    _ => "PURSUIT CALLED OFF",
                };
                Title.Color = state switch { ChaseState.Escaped => Green, ChaseState.Busted => Red, ChaseState.CalledOff => Grey, _ => Red };
            }
            if (state != ChaseState.Chasing && Detail != null)
                Detail.Value = state switch
                {
                    ChaseState.Escaped => "The police gave up the chase",
                    ChaseState.Busted => "They stopped you",
                    _ => "",
                };
            if (Bar != null) Bar.Object.SetActive(state == ChaseState.Chasing);
        }
        if (state != ChaseState.Chasing) return;

        // The title flashes red and blue, like the lights on the cars behind.
        bool flash = ((int)(Time.UnscaledTime * 3f) & 1) == 0;
        if (flash != _flash && Title != null) { _flash = flash; Title.Color = flash ? Red : Blue; }

        int units = d.ActivePursuers;
        int metres = d.NearestDistance < 10000f ? (int)(d.NearestDistance / 5f) * 5 : -2;
        bool escaping = d.EscapeProgress >= d.BustProgress;
        float progress = escaping ? d.EscapeProgress : d.BustProgress;
        int percent = (int)(progress * 100f) * (escaping ? 1 : -1);
        if (units != _units || metres != _metres || percent != _percent)
        {
            _units = units;
            _metres = metres;
            _percent = percent;
            if (Detail != null)
            {
                string who = units == 1 ? "1 unit" : $"{units} units";
                string near = metres >= 0 ? $"nearest {metres} m" : "none near";
                string how = progress <= 0f ? "" : escaping ? $"  ·  getting away {(int)(progress * 100f)}%" : $"  ·  being stopped {(int)(progress * 100f)}%";
                Detail.Value = $"{who}  ·  {near}{how}";
            }
            if (Bar != null)
            {
                Bar.FillAmount = progress;
                Bar.Color = escaping ? Green : Red;
            }
        }
    }
}
