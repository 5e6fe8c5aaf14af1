/*
 * Walks the playback's event list with a cursor and turns each due event into a call on the car,
 * its lights, the game controller or the sound helper. Bind sets the driver and rewinds the
 * cursor; with no driver, or a driver without a playback, updates do nothing. OnUpdate picks what
 * is due and Apply carries it out.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Takes the player's recorded one-off actions in the frames they were taken in.</summary>
public sealed class ReplayActions : Component
{
    [NonSerialized] ReplayDriver? _driver;
    [NonSerialized] int _next;

    internal void Bind(ReplayDriver driver)
    {
        _driver = driver;
        _next = 0;
    }

    protected override void OnUpdate()
    {
        var p = _driver?.Playback;
        if (p == null) return;
        var events = p.Replay.Events;
        int frame = p.RunningFrame;
        // Catches up on what is due: with events at frames 10, 10 and 12, frame 11 applies the
        // first two and leaves the third.
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            Apply(e);
        }
    }

    void Apply(ReplayEvent e)
    {
        var car = _driver!.Car ?? PlayerController.Instance?.Car;
        switch (e.Kind)
        {
            case ReplayEventKind.Reset: car?.ResetVehicle(); break;
            case ReplayEventKind.Repair: car?.RestoreVehicle(); break;
            case ReplayEventKind.NextGear: car?.NextGear(); break;
            case ReplayEventKind.PrevGear: car?.PrevGear(); break;
            case ReplayEventKind.NextCar:
                GameController.Instance?.SetNextCar();
                // Moves the driver to the new car at once instead of at the next physics step.
                _driver.TakeWheel();
                break;
            case ReplayEventKind.Trailer:
                // The recorded value is the state after the action, so nothing is done when the
                // trailer already matches it.
                if (car != null && (car.ConnectedTrailer != null) != (e.Value != 0)) car.TryConnectDisconnectTrailer();
                break;
            case ReplayEventKind.Headlights:
            {
                var l = car?.GetComponent<CarLighting>();
                if (l != null && l.MainLightsIsOn != (e.Value != 0)) l.SwitchMainLights();
                break;
            }
            case ReplayEventKind.Indicators:
            {
                var l = car?.GetComponent<CarLighting>();
                var target = (TurnsStates)e.Value;
                // Off is requested by passing the state that is on now, which relies on
                // TurnsEnable toggling it.
                if (l != null && l.CurrentTurnsState != target) l.TurnsEnable(target == TurnsStates.Off ? l.CurrentTurnsState : target);
                break;
            }
            case ReplayEventKind.TimeScale:
                // Put in place before the frame by the playback; the sounds follow here.
                SoundHelper.ChangeSoundTimeScale(e.Number);
                break;
        }
    }
}
