using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The state hash of a running game: the engine's (clock, random source, bodies, wheels) plus what the cars, their
/// drivers and the damageable parts hold — engine, gearbox, the six driving values, health.
/// </summary>
public static class GameState
{
    static readonly Action<Component, StateHasher> Components = AddComponent;

    public static ulong Hash(GameHost host, StateHasher? hasher = null) => SimulationState.Hash(host, hasher, Components);

    static void AddComponent(Component c, StateHasher h)
    {
        switch (c)
        {
            case CarController car:
                h.Add("car.rpm", car.EngineRPM);
                h.Add("car.gear", car.CurrentGear);
                h.Add("car.shift", car.ChangeGearTimer);
                h.Add("car.on", car.EngineIsOn);
                h.Add("car.turbo", car.CurrentTurbo);
                h.Add("car.boost", car.BoostAmount);
                h.Add("car.tcs", car.TCSMultiplayer);
                h.Add("car.cutoff", car.CutOffTimer);
                // A computer driver's values are state of the simulation; the player's are what a replay hands in.
                if (car.CarControl is BaseAIControl d)
                {
                    h.Add("driver.throttle", d.Acceleration);
                    h.Add("driver.brake", d.BrakeReverse);
                    h.Add("driver.steer", d.Horizontal);
                    h.Add("driver.pitch", d.Pitch);
                    h.Add("driver.handbrake", d.HandBrake);
                    h.Add("driver.boost", d.Boost);
                }
                break;
            case DamageableObject part:
                h.Add("health", part.Health);
                break;
        }
    }
}
