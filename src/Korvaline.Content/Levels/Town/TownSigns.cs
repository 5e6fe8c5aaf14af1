using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content.Levels.Town;

/// <summary>
/// Floating signs of the town that fade away once they have been read: a welcome beside the street ahead of the
/// player's first car, gone when the car drives off, and one over the stunt yard's big ramp, gone when a car
/// takes the ramp.
/// </summary>
public static class TownSigns
{
    public const string WelcomeName = "Welcome Sign";
    public const string RampName = "Ramp Sign";
    public const string WelcomeText = "WELCOME TO KORVALINE\ndrive off to start";
    public const string RampText = "BIG JUMP\nfull throttle!";

    /// <summary>The welcome sign's place from the player's car: ahead, to the right, above the ground, metres.</summary>
    public const float WelcomeAhead = 10f, WelcomeAside = 5f, WelcomeHeight = 3.4f;

    static readonly Color TextColor = new(1f, 0.86f, 0.42f, 1f);
    static readonly Color Plate = new(0.03f, 0.04f, 0.06f, 0.6f);

    public static void Add(TownWorld world, Transform parent)
    {
        var plan = world.Plan;
        // The game controller gives the player the first car of the scene, the first parked one; without parked
        // cars it makes one on the first start place.
        Vector3? at = null;
        Quaternion rotation = Quaternion.Identity;
        if (world.ParkedCars.Count > 0 && world.ParkedCars[0].Alive())
        {
            at = world.ParkedCars[0].Transform.Position;
            rotation = world.ParkedCars[0].Transform.Rotation;
        }
        else if (plan.StartPoints.Count > 0)
        {
            at = plan.StartPoints[0].Position;
            rotation = plan.StartPoints[0].Rotation;
        }
        if (at is { } start)
        {
            var f = Vector3.Transform(Vector3.UnitZ, rotation);
            f.Y = 0f;
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            // Over the pavement on the right, a little ahead and above the eyes: in the right half of the first view
            // (the controls panel takes the left), clear of the road ahead and of the corners where the read-outs sit.
            // The zone is the car's own place only, so the cars about do not take the sign away; it fades quickly, so
            // it is gone before the car passes it.
            var right = new Vector3(f.Z, 0f, -f.X);
            var sign = Sign(WelcomeName, WelcomeText, start + f * WelcomeAhead + right * WelcomeAside + new Vector3(0f, WelcomeHeight, 0f), 0.34f, parent);
            Zone(sign, start + new Vector3(0f, 1f, 0f), rotation, new Vector3(2.6f, 2.4f, 5.4f), DisappearAction.WhenLeft, 1.2f);
        }

        RampSpec? tallest = null;
        foreach (var r in plan.Ramps)
            if (tallest == null || r.Height > tallest.Value.Height) tallest = r;
        if (tallest is { } ramp)
        {
            var f = Vector3.Transform(Vector3.UnitZ, ramp.Rotation);
            var sign = Sign(RampName, RampText, ramp.Start + f * (ramp.Length * 0.5f) + new Vector3(0f, ramp.Height + 4.5f, 0f), 0.9f, parent);
            Zone(sign, ramp.Start + f * (ramp.Length * 0.5f) + new Vector3(0f, ramp.Height * 0.5f + 0.8f, 0f), ramp.Rotation,
                new Vector3(ramp.Width, ramp.Height + 1.6f, ramp.Length), DisappearAction.WhenEntered);
        }
    }

    static WorldText Sign(string name, string text, Vector3 position, float fontSize, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var t = o.AddComponent<WorldText>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = TextColor;
        t.BackgroundColor = Plate;
        t.Padding = fontSize * 0.45f;
        return t;
    }

    /// <summary>The trigger zone that fades <paramref name="sign"/>; a child of the sign, so both go together.</summary>
    static void Zone(WorldText sign, Vector3 centre, Quaternion rotation, Vector3 size, DisappearAction action, float fadeSeconds = 3f)
    {
        var o = new SceneObject(sign.Object.Name + " Zone", sign.Transform) { Layer = GameLayers.IgnoreRaycast };
        o.Transform.SetPositionAndRotation(centre, rotation);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        o.AddComponent(new DisappearingText { Text = sign, Action = action, DisappearTime = fadeSeconds });
    }
}
