using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The chase on the HUD: while it runs, how many pursuers, how near the nearest is and how far the player has got
/// with shaking them off (or how near they are to a stop); at the end, how it ended. Every text it shows is made
/// once, up front, so a chase on screen makes no new strings.
/// </summary>
public class ChaseStateUI : Component
{
    public ChaseDirector? Director;
    /// <summary>Shown while a chase runs or has just ended.</summary>
    public SceneObject? Panel;
    public Text? Title;
    /// <summary>Pursuers out, the nearest one's distance, and the escape (or stop) in progress.</summary>
    public Text? Units, Nearest, Progress;
    /// <summary>Filled to the escape (green) or the stop (red).</summary>
    public Image? Bar;

    static readonly Color Red = new(0.95f, 0.2f, 0.18f), Blue = new(0.3f, 0.55f, 1f), Green = new(0.35f, 0.9f, 0.45f), Grey = new(0.85f, 0.87f, 0.9f);
    const int MetreSteps = 80;   // 5 m each

    ChaseState _shown = (ChaseState)(-1);
    bool _flash;
    string[]? _units, _metres, _escape, _stop;

    void Prepare()
    {
        _units = new string[9];
        for (int i = 0; i < _units.Length; i++) _units[i] = i == 1 ? "1 unit" : $"{i} units";
        _metres = new string[MetreSteps + 2];
        for (int i = 0; i <= MetreSteps; i++) _metres[i] = $"nearest {i * 5} m";
        _metres[MetreSteps + 1] = "none near";
        _escape = new string[11];
        _stop = new string[11];
        for (int i = 0; i <= 10; i++) { _escape[i] = i == 0 ? "" : $"getting away {i * 10}%"; _stop[i] = i == 0 ? "" : $"being stopped {i * 10}%"; }
    }

    static void Set(Text? t, string value)
    {
        if (t != null && !ReferenceEquals(t.Value, value)) t.Value = value;
    }

    protected override void OnUpdate()
    {
        if (_units == null) Prepare();
        var d = Director != null && Director.IsAlive ? Director : ChaseDirector.Instance;
        var state = d?.State ?? ChaseState.Idle;
        if (Panel != null && Panel.ActiveSelf != (state != ChaseState.Idle)) Panel.SetActive(state != ChaseState.Idle);
        if (d == null || state == ChaseState.Idle) { _shown = ChaseState.Idle; return; }

        if (state != _shown)
        {
            _shown = state;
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
            if (state != ChaseState.Chasing)
            {
                Set(Units, "");
                Set(Progress, "");
                Set(Nearest, state switch { ChaseState.Escaped => "the police gave up the chase", ChaseState.Busted => "they stopped you", _ => "" });
            }
            if (Bar != null) Bar.Object.SetActive(state == ChaseState.Chasing);
        }
        if (state != ChaseState.Chasing) return;

        // The title flashes red and blue, like the lights on the cars behind.
        bool flash = ((int)(Time.UnscaledTime * 3f) & 1) == 0;
        if (flash != _flash && Title != null) { _flash = flash; Title.Color = flash ? Red : Blue; }

        Set(Units, _units![Math.Clamp(d.ActivePursuers, 0, _units.Length - 1)]);
        Set(Nearest, d.NearestDistance < MetreSteps * 5f ? _metres![(int)(d.NearestDistance / 5f)] : _metres![MetreSteps + 1]);
        bool escaping = d.EscapeProgress >= d.BustProgress;
        float progress = escaping ? d.EscapeProgress : d.BustProgress;
        int tenth = Math.Clamp((int)(progress * 10f), 0, 10);
        Set(Progress, escaping ? _escape![tenth] : _stop![tenth]);
        if (Bar != null)
        {
            Bar.FillAmount = progress;
            Bar.Color = escaping ? Green : Red;
        }
    }
}
