/*
 * Gives each usable lamp part a LightObject with a lit copy of its own material, plus a light
 * source for headlights and brake lamps. Those sources start switched off and are handed to the
 * lamp through LightGO.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Turns the lamp renderers of a vehicle template into switchable lamps under one light switchboard,
/// with real spot lights for the headlights.</summary>
public static class CarLightingSetup
{
    public static void Attach(SceneObject root, IReadOnlyList<LampPart> lamps)
    {
        // An existing switchboard marks a vehicle as done, so a second call adds no duplicate
        // lamps.
        if (root.GetComponent<CarLighting>() != null) return;
        root.AddComponent<CarLighting>();
        foreach (var part in lamps)
        {
            var r = part.Object.GetComponent<MeshRenderer>();
            var off = r?.Material;
            // A part without a renderer or material is skipped, as there is nothing to copy for
            // the lit state.
            if (r == null || off == null) continue;
            var type = part.LightType;
            var glow = type switch
            {
                CarLightType.Main => new Color(3.2f, 3.1f, 2.8f),
                CarLightType.Brake => new Color(3f, 0.1f, 0.05f),
                CarLightType.Reverse => new Color(2.4f, 2.4f, 2.4f),
                _ => new Color(3f, 1.4f, 0.1f),
            };

            var lamp = r.Object.AddComponent<LightObject>();
            lamp.CarLightType = type;
            // A copy, so the unlit material stays unchanged and the two differ just in name and
            // emission.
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
                // Off from the start, so a new car does not light the road before its lamps are
                // switched on.
                beam.SetActive(false);
                lamp.LightGO = light;
            }
            else if (type == CarLightType.Brake)
            {
                // Brake lamps get a short-range point light without shadows. Reverse and the
                // remaining types have no light source and show just their lit material.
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
