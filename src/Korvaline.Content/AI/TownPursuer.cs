using System.Numerics;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>A pursuit car for the town that hunts the player's car.</summary>
public static class TownPursuer
{
    public const string CarName = "AI Pursuit Car";

    /// <summary>
    /// Puts a pursuit car on the last place of the town's start grid, behind the racers, facing up the straight.
    /// It waits there on the hand brake until the player's car comes within reach or into plain view ahead, then
    /// gives chase for good. Null (with a log line) when the town plan has no free grid place.
    /// </summary>
    public static PursuitAIControl? AddPursuer(GameHost host)
    {
        var plan = TownScene.Plan;
        int place = plan.StartPoints.Count - 1;
        if (place <= TownTraffic.DefaultRacers)
        {
            Log.Warning("Oyun Sahnesi: no free place on the start grid for the pursuit car");
            return null;
        }
        var spot = plan.StartPoints[place];
        var car = SceneObject.Instantiate(VehicleTemplates.Sedan(), spot.Position + new Vector3(0f, 0.15f, 0f), spot.Rotation);
        car.Name = CarName;
        var pursuer = (PursuitAIControl)car.AddComponent(new PursuitAIControl { AIConfigAsset = AIAssetsDriftPursuit.Pursuit() });
        car.AddComponent(new PursuePlayerCar { Pursuer = pursuer });
        return pursuer;
    }
}
