/*
 * Sorts the vehicle's child lights into groups by type and switches each group as a whole, raising
 * one event per switch. Brake lights follow a polled brake value, reversing lights follow the
 * car's gear event, and main lights and indicators wait for calls from outside. Group switches
 * pass through SwitchGroup, while indicators run as a repeating sequence whose current lights are
 * kept in ActiveTurns. Both paths hand the same request on to AdditionalLighting, which then acts
 * on its own groups.
 */
using System.Collections;
using Korvaline.Engine;

namespace Korvaline;

public enum TurnsStates { Off = 0, Left = 1, Right = 2, Alarm = 3 }

public enum CarLightType { Main = 0, Brake = 1, TurnLeft = 2, TurnRight = 3, Reverse = 4 }

/// <summary>The car's light switchboard: headlights on command, brake and reversing lights automatically,
/// indicators and hazard lights blinking; a towed trailer's switchboard can be chained behind it.</summary>
public class CarLighting : Component
{
    /// <summary>
    /// Length of one phase: 0.5 gives half a second lit, half a second dark, so one blink per
    /// second. It is read when blinking starts, so a change shows at the next start.
    /// </summary>
    public float TurnsSwitchHalfRepeatTime = 0.5f;
    public List<LightObject> MainLights = new();
    public List<LightObject> LeftTurnLights = new();
    public List<LightObject> RightTurnLights = new();
    public List<LightObject> BrakeLights = new();
    public List<LightObject> ReverseLights = new();

    public bool InBrake { get; private set; }
    public bool MainLightsIsOn { get; private set; }
    [field: NonSerialized] public SequenceHandle? TurnsCotoutine { get; private set; }
    /// <summary>
    /// May be the very list held in LeftTurnLights or RightTurnLights, so adding or removing here
    /// would alter that group.
    /// </summary>
    [field: NonSerialized] public List<LightObject> ActiveTurns { get; private set; } = new();
    public TurnsStates CurrentTurnsState { get; private set; } = TurnsStates.Off;

    /// <summary>
    /// For indicators this reports the start of blinking and its cancelling by a repeated request,
    /// not each blink. Alarm is reported as TurnRight.
    /// </summary>
    public event Action<CarLightType, bool>? OnSetActiveLight;

    public CarLighting? AdditionalLighting { get; set; }

    CarController? _car;

    public CarController? Car
    {
        get => _car;
        set
        {
            // Unsubscribing first keeps a single subscription even if the same car is assigned
            // again. Reversing lights go off because the old car's gear changes no longer arrive.
            if (_car != null)
            {
                _car.OnChangeGearAction -= OnChangeGear;
                SetActiveReverse(false);
            }
            _car = value;
            if (_car != null) _car.OnChangeGearAction += OnChangeGear;
        }
    }

    protected override void OnStart()
    {
        // Found lights are appended to whatever the lists already hold, and the groups must be
        // filled before their soft switches are set up below.
        foreach (var l in GetComponentsInChildren<LightObject>())
        {
            switch (l.CarLightType)
            {
                case CarLightType.Main: MainLights.Add(l); break;
                case CarLightType.Brake: BrakeLights.Add(l); break;
                case CarLightType.TurnLeft: LeftTurnLights.Add(l); break;
                case CarLightType.TurnRight: RightTurnLights.Add(l); break;
                case CarLightType.Reverse: ReverseLights.Add(l); break;
            }
        }
        Car = GetComponent<CarController>();
        InitSoftSwitches(MainLights);
        InitSoftSwitches(ReverseLights);
        InitSoftSwitches(BrakeLights);
        InitSoftSwitches(LeftTurnLights);
        InitSoftSwitches(RightTurnLights);
    }

    protected override void OnUpdate()
    {
        bool braking = _car != null && _car.CurrentBrake > 0f;
        // Acts only on a change, so a held brake does not switch the group and raise the event
        // every frame.
        if (braking != InBrake)
        {
            InBrake = braking;
            SetActiveBrake(braking);
        }
    }

    protected override void OnDestroy()
    {
        if (_car != null) _car.OnChangeGearAction -= OnChangeGear;
    }

    public void InitSoftSwitches(List<LightObject> lights)
    {
        for (int i = 0; i < lights.Count; i++) lights[i].TryInitSoftSwitch();
    }

    public void OnChangeGear(int gear) => SetActiveReverse(gear < 0);

    public void SetActiveMainLights(bool value) => SwitchGroup(MainLights, CarLightType.Main, value);
    public void SetActiveBrake(bool value) => SwitchGroup(BrakeLights, CarLightType.Brake, value);
    public void SetActiveReverse(bool value) => SwitchGroup(ReverseLights, CarLightType.Reverse, value);

    void SwitchGroup(List<LightObject> group, CarLightType type, bool value)
    {
        for (int i = 0; i < group.Count; i++) group[i].Switch(value, false);
        OnSetActiveLight.SafeInvoke(type, value);
        // The self check stops endless recursion; a longer chain must not lead back here either.
        if (AdditionalLighting != null && AdditionalLighting != this)
        {
            switch (type)
            {
                case CarLightType.Main: AdditionalLighting.SetActiveMainLights(value); break;
                case CarLightType.Brake: AdditionalLighting.SetActiveBrake(value); break;
                // Only Reverse gets here, as the three callers pass Main, Brake or Reverse.
                default: AdditionalLighting.SetActiveReverse(value); break;
            }
        }
    }

    public void SwitchMainLights()
    {
        if (MainLights.Count == 0) return;
        MainLightsIsOn = !MainLightsIsOn;
        SetActiveMainLights(MainLightsIsOn);
    }

    public void TurnsEnable(TurnsStates state)
    {
        // Must come before the new sequence replaces ActiveTurns, or the old lights could stay
        // lit. It leaves CurrentTurnsState alone, so the comparison below still works: Left, then
        // Left again, ends in Off.
        TurnsDisable();
        if (state == CurrentTurnsState)
        {
            switch (state)
            {
                case TurnsStates.Left: OnSetActiveLight.SafeInvoke(CarLightType.TurnLeft, false); break;
                case TurnsStates.Right:
                case TurnsStates.Alarm: OnSetActiveLight.SafeInvoke(CarLightType.TurnRight, false); break;
            }
            CurrentTurnsState = TurnsStates.Off;
        }
        else
        {
            CurrentTurnsState = state;
            TurnsCotoutine = StartSequence(DoTurnsEnable(state));
        }
        // The chained switchboard compares the request with its own state, so both must start from
        // the same state to toggle together.
        if (AdditionalLighting != null && AdditionalLighting != this) AdditionalLighting.TurnsEnable(state);
    }

    public void TurnsDisable()
    {
        if (TurnsCotoutine != null) { StopSequence(TurnsCotoutine); TurnsCotoutine = null; }
        // The sequence may have been stopped in its lit phase, so the lights are put out here.
        for (int i = 0; i < ActiveTurns.Count; i++) ActiveTurns[i].Switch(false, false);
    }

    public void SwithOffAllLights()
    {
        SetActiveMainLights(false);
        SetActiveBrake(false);
        SetActiveReverse(false);
        TurnsEnable(TurnsStates.Off);
    }

    public IEnumerator DoTurnsEnable(TurnsStates state)
    {
        // A fresh list is needed because ActiveTurns may still be LeftTurnLights itself, and
        // Alarm's AddRange would then add the right lights to the left group. For Off it stays
        // empty and nothing blinks.
        ActiveTurns = new List<LightObject>();
        switch (state)
        {
            case TurnsStates.Left:
                ActiveTurns = LeftTurnLights;
                OnSetActiveLight.SafeInvoke(CarLightType.TurnLeft, true);
                break;
            case TurnsStates.Right:
                ActiveTurns = RightTurnLights;
                OnSetActiveLight.SafeInvoke(CarLightType.TurnRight, true);
                break;
            case TurnsStates.Alarm:
                ActiveTurns.AddRange(LeftTurnLights);
                ActiveTurns.AddRange(RightTurnLights);
                OnSetActiveLight.SafeInvoke(CarLightType.TurnRight, true);
                break;
        }
        var wait = Wait.Seconds(TurnsSwitchHalfRepeatTime);
        while (true)
        {
            for (int i = 0; i < ActiveTurns.Count; i++) ActiveTurns[i].Switch(true, false);
            yield return wait;
            for (int i = 0; i < ActiveTurns.Count; i++) ActiveTurns[i].Switch(false, false);
            yield return wait;
        }
    }
}
