/*
 * Builds a police chase under the town's root in one pass: Add creates the director, hands it its
 * config, car factory and join points, then passes it to AddZone and AddPanel, which wire it into
 * the trigger box and the on-screen readout. PoliceCar is not run here; it is given to the
 * director as a callback that makes one car per call. Nothing is kept in static state apart from
 * constants and colours, so the returned director and the objects under "Chase" are the whole
 * result.
 */
using System.Numerics;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The free-ride chase of the town: the chase director with its police cars, the places they may join from (the
/// traffic lanes and the race loop), the marked pursuit zone on the main street west of the town, and the chase
/// panel of the HUD.
/// </summary>
public static class TownChase
{
    public const string ZoneName = "Pursuit Zone";
    public const string ZoneText = "POLICE ZONE\ndrive through: they will chase you";
    /// <summary>Where the zone lies across the main street, west of the first junction.</summary>
    public static readonly Vector3 ZoneCentre = new(-36f, 0f, 0f);

    static readonly Color Police = new(0.92f, 0.93f, 0.95f);

    /// <summary>
    /// The caller passes null lanes when the town has no street lanes; the points gathered from the
    /// race route are then the only ones added here.
    /// </summary>
    public static ChaseDirector Add(TownWorld world, TrafficNetwork? lanes)
    {
        var root = new SceneObject("Chase", world.Root.Transform);
        var director = root.AddComponent<ChaseDirector>();
        director.PursuitAsset = AIAssetsDriftPursuit.Pursuit();
        director.PursuerFactory = PoliceCar;

        // The lanes' routes are measured when the scene is complete: their points are added at the director's start.
        director.Lanes = lanes;
        var route = world.Plan.Route;
        // Pairs each route point with the heading to the next one. The modulo closes the loop:
        // with 4 points, point 3 looks towards point 0.
        for (int i = 0; i < route.Count; i++)
        {
            var a = route[i].Position;
            var b = route[(i + 1) % route.Count].Position;
            // Height is dropped so the heading is level. Two points at the same x and z give a
            // zero vector, which has no heading, so that point is skipped.
            var dir = Mathx.NormalizedOrZero(new Vector3(b.X - a.X, 0f, b.Z - a.Z));
            if (dir != Vector3.Zero) director.SpawnPoints.Add((a, dir));
        }

        AddZone(world, root.Transform, director);
        AddPanel(root.Transform, director);
        return director;
    }

    /// <summary>A white sedan with a red and blue light bar on the roof.</summary>
    static SceneObject PoliceCar(int n)
    {
        // Created 500 m below the origin, well away from the streets, as the traffic cars are. The
        // index n counts from 0, so the first car is named "Police Car 1".
        var car = SceneObject.Instantiate(VehicleTemplates.Sedan(), new Vector3(0f, -500f, 0f), Quaternion.Identity);
        car.Name = $"Police Car {n + 1}";
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Works on a copy, because the array may be shared with the sedan template; it is
            // assigned back only if a slot changed.
            var mats = (Material[])r.Materials.Clone();
            bool changed = false;
            // Body paint is recognised only by the case-sensitive name prefix "Paint ". Renaming
            // the sedan's paint materials would leave police cars in the template's colour.
            for (int i = 0; i < mats.Length; i++)
                if (mats[i] != null && mats[i].Name.StartsWith("Paint ", StringComparison.Ordinal))
                {
                    // A new material, so the template's own paint keeps its colour.
                    mats[i] = new Material(mats[i]) { Name = mats[i].Name + " police", Color = Police };
                    changed = true;
                }
            if (changed) r.Materials = mats;
        }
        // The sedan template must carry a VehicleController: its bounds give the roof height for
        // the light bar.
        var vehicle = car.GetComponent<VehicleController>()!;
        var b = vehicle.Bounds;
        var top = b.Center + new Vector3(0f, b.Extents.Y, -0.1f);
        var bar = new SceneObject("Light Bar", car.Transform);
        bar.Transform.LocalPosition = top;
        var red = new Material("Light Bar Red", new Color(0.9f, 0.05f, 0.05f)) { EmissionColor = new Color(0.9f, 0.05f, 0.05f) };
        var blue = new Material("Light Bar Blue", new Color(0.1f, 0.25f, 0.95f)) { EmissionColor = new Color(0.1f, 0.25f, 0.95f) };
        var mesh = Primitives.Box(new Vector3(0.55f, 0.14f, 0.28f));
        var left = new SceneObject("Red", bar.Transform);
        // The lamps' centres are 0.6 m apart and each is 0.55 m wide, which leaves a 5 cm gap
        // between them.
        left.Transform.LocalPosition = new Vector3(-0.3f, 0.07f, 0f);
        left.AddMeshRenderer(mesh, red);
        var right = new SceneObject("Blue", bar.Transform);
        right.Transform.LocalPosition = new Vector3(0.3f, 0.07f, 0f);
        right.AddMeshRenderer(mesh, blue);
        // No target is set here; the guide added next receives the pursuer to work on.
        var pursuer = (PursuitAIControl)car.AddComponent(new PursuitAIControl { AIConfigAsset = AIAssetsDriftPursuit.Pursuit() });
        car.AddComponent(new PursuitGuide { Pursuer = pursuer });
        return car;
    }

    /// <summary>
    /// Projects ZoneCentre onto the loop road, using only its x and z, so that trigger, paint and
    /// sign follow the road if the plan shifts it a little.
    /// </summary>
    static void AddZone(TownWorld world, Transform parent, ChaseDirector director)
    {
        var plan = world.Plan;
        var loop = plan.Roads.Roads[plan.LoopRoad];
        var hit = RoadNetwork.NearestOn(loop, plan.LoopRoad, ZoneCentre.X, ZoneCentre.Z);
        var centre = hit.Closest;
        var t = loop.Tangents[hit.Segment];
        // Turns local z along the road and x across it; the box and stripe sizes below rely on
        // this.
        var rotation = Mathx.LookRotation(t);

        var zone = new SceneObject(ZoneName, parent) { Layer = GameLayers.IgnoreRaycast };
        // Raised by half the box's 2.4 m height, so the trigger stands on the road instead of
        // sinking into it.
        zone.Transform.SetPositionAndRotation(centre + new Vector3(0f, 1.2f, 0f), rotation);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(loop.Width, 2.4f, 6f);
        zone.AddComponent(new ChaseZone { Director = director });

        // Red and white bars painted across the road, and a sign above.
        var red = new Material("Zone Red", new Color(0.8f, 0.08f, 0.06f)) { Smoothness = 0.2f };
        var white = new Material("Zone White", new Color(0.92f, 0.92f, 0.9f)) { Smoothness = 0.2f };
        var marking = new SceneObject("Pursuit Zone Marking", parent);
        // Lifted 12 mm so the paint does not share a plane with the road surface and flicker.
        marking.Transform.SetPositionAndRotation(centre + new Vector3(0f, 0.012f, 0f), rotation);
        int bars = 8;
        for (int i = 0; i < bars; i++)
        {
            var stripe = new SceneObject("Stripe", marking.Transform);
            // Centres the stripes in equal 0.75 m slots: the first lies at -2.625 and the last at
            // 2.625, so together they cover -3 to 3, the trigger's length.
            stripe.Transform.LocalPosition = new Vector3(0f, 0f, -3f + 6f * (i + 0.5f) / bars);
            stripe.AddMeshRenderer(Primitives.Plane(loop.Width - 1f, 6f / bars), i % 2 == 0 ? red : white);
        }
        var sign = new SceneObject("Pursuit Zone Sign", parent);
        sign.Transform.Position = centre + new Vector3(0f, 4.2f, 0f);
        var text = sign.AddComponent<WorldText>();
        text.Value = ZoneText;
        text.FontSize = 0.6f;
        text.Color = new Color(1f, 0.35f, 0.3f, 1f);
        text.BackgroundColor = new Color(0.03f, 0.04f, 0.06f, 0.65f);
        text.Padding = 0.27f;
    }

    /// <summary>
    /// Texts start empty and the bar at zero; ChaseStateUI receives the references to them all at
    /// the end.
    /// </summary>
    static void AddPanel(Transform parent, ChaseDirector director)
    {
        var canvasObj = new SceneObject("Chase Canvas", parent);
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 3;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);

        var panel = UiFactory.CreateImage("Chase Panel", canvasObj.Transform, new Color(0.03f, 0.04f, 0.06f, 0.62f));
        panel.CornerRadius = 12f;
        panel.RaycastTarget = false;
        // The UI's y runs down the screen: anchor (0.5, 0) is the top middle.
        panel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(520f, 86f), new Vector2(0.5f, 0f));
        var title = UiFactory.CreateText("Title", panel.Transform, "", 28f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(500f, 34f), new Vector2(0.5f, 0f));
        title.RaycastTarget = false;
        var detailColor = new Color(0.9f, 0.92f, 0.95f);
        // Makes one of three columns, 170 wide, at x -165, 0 and 165. They span -250 to 250,
        // inside the 520-wide panel, so a wider column needs new offsets.
        Text Detail(string name, float x, TextAnchor anchor)
        {
            var t = UiFactory.CreateText(name, panel.Transform, "", 18f, anchor, detailColor);
            t.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(x, 40f), new Vector2(170f, 24f), new Vector2(0.5f, 0f));
            t.RaycastTarget = false;
            return t;
        }
        var units = Detail("Units", -165f, TextAnchor.MiddleCenter);
        var nearest = Detail("Nearest", 0f, TextAnchor.MiddleCenter);
        var progress = Detail("Progress", 165f, TextAnchor.MiddleCenter);
        var track = UiFactory.CreateImage("Bar Track", panel.Transform, new Color(1f, 1f, 1f, 0.12f));
        // Anchor y 1 is the panel's bottom edge, so the negative offset moves the track up.
        track.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(440f, 8f), new Vector2(0.5f, 1f));
        track.RaycastTarget = false;
        var bar = UiFactory.CreateImage("Bar", track.Transform, Color.White);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;

        var ui = canvasObj.AddComponent<ChaseStateUI>();
        ui.Director = director;
        ui.Panel = panel.Object;
        ui.Title = title;
        ui.Units = units;
        ui.Nearest = nearest;
        ui.Progress = progress;
        ui.Bar = bar;
        // Hides only the panel. ChaseStateUI sits on the canvas object above it and stays active,
        // so it can still show the panel later.
        panel.Object.SetActive(false);
    }
}
