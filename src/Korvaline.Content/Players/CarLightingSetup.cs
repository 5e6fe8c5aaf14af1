using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Turns the lamp renderers of a car template ("Lamp_Head…", "Lamp_Brake…", …) into switchable lamps
/// under one light switchboard, with real spot lights for the headlights.</summary>
public static class CarLightingSetup
{
    public static void Attach(SceneObject root)
    {
        if (root.GetComponent<CarLighting>() != null) return;
        root.AddComponent<CarLighting>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            string name = r.Object.Name;
            if (!name.StartsWith("Lamp_", StringComparison.Ordinal)) continue;
            var off = r.Material;
            if (off == null) continue;
            CarLightType type;
            Color glow;
            if (name.StartsWith("Lamp_Head", StringComparison.Ordinal)) { type = CarLightType.Main; glow = new Color(3.2f, 3.1f, 2.8f); }
            else if (name.StartsWith("Lamp_Brake", StringComparison.Ordinal)) { type = CarLightType.Brake; glow = new Color(3f, 0.1f, 0.05f); }
            else if (name.StartsWith("Lamp_Reverse", StringComparison.Ordinal)) { type = CarLightType.Reverse; glow = new Color(2.4f, 2.4f, 2.4f); }
            else if (name.Contains("Left", StringComparison.Ordinal) && name.StartsWith("Lamp_Turn", StringComparison.Ordinal)) { type = CarLightType.TurnLeft; glow = new Color(3f, 1.4f, 0.1f); }
            else if (name.StartsWith("Lamp_Turn", StringComparison.Ordinal)) { type = CarLightType.TurnRight; glow = new Color(3f, 1.4f, 0.1f); }
            else continue;

            var lamp = r.Object.AddComponent<LightObject>();
            lamp.CarLightType = type;
            lamp.OnLightMaterial = new Material(off) { Name = off.Name + " (lit)", EmissionColor = glow };
            lamp.GlassMaterialIndex = 0;
            lamp.SoundShardsType = VehicleSFX.GlassShardsType.Easy;
            lamp.Health = 30f;

            if (type == CarLightType.Main)
            {
                var beam = new SceneObject("Beam", r.Transform);
                beam.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
                beam.Transform.LocalRotation = Mathx.Euler(6f, 0f, 0f); // aimed slightly down at the road
                var light = beam.AddComponent<Light>();
                light.Type = LightType.Spot;
                light.Color = new Color(1f, 0.96f, 0.86f);
                light.Intensity = 2.2f;
                light.Range = 45f;
                light.SpotAngle = 50f;
                light.Shadows = false;
                beam.SetActive(false);
                lamp.LightGO = light;
            }
            else if (type == CarLightType.Brake)
            {
                var glowObject = new SceneObject("Glow", r.Transform);
                glowObject.Transform.LocalPosition = new Vector3(0f, 0f, -0.25f);
                var light = glowObject.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = new Color(1f, 0.08f, 0.04f);
                light.Intensity = 1.2f;
                light.Range = 4f;
                light.Shadows = false;
                glowObject.SetActive(false);
                lamp.LightGO = light;
            }
        }
    }
}
