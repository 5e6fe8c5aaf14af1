/*
 * Checks how AIPath turns a list of waypoints into a route that can be asked for position,
 * direction, speed limit and overtaking zones at any distance. The Path helper places the markers
 * and fills the waypoint list before adding the component, because adding it measures the route
 * and registers it with the current host. Tests then query distances on, before and beyond the
 * route, and the static list of routes with its default. Each test opens its own TestHost, so
 * registrations do not leak between tests.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.AI;

public class AIPathTests
{
    /// <summary>
    /// Sides of 10 m make distances easy to check by hand: 40 m looped, 30 m open, and 25 m lies
    /// halfway between the last two waypoints.
    /// </summary>
    static readonly Vector3[] Square = { new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0) };

    /// <summary>
    /// Left out arrays fall back to a limit of 20 and zones of 2 and 3 m. With zones given, the
    /// right zone is twice the left, so a mix-up of the two sides shows.
    /// </summary>
    static AIPath Path(Vector3[] points, bool looped, float[]? limits = null, float[]? zones = null, float maxLimit = 150f)
    {
        var o = new SceneObject("Route");
        var path = new AIPath { LoopedPath = looped, MaxSpeedLimit = maxLimit };
        for (int i = 0; i < points.Length; i++)
        {
            var m = new SceneObject("W" + i, o.Transform);
            m.Transform.Position = points[i];
            path.Waypoints.Add(new WaypointData(m.Transform, zones?[i] ?? 2f, zones?[i] * 2f ?? 3f, limits?[i] ?? 20f));
        }
        // The component goes on last: waypoints added or moved after this point would not be part
        // of the measured route.
        o.AddComponent(path);
        return path;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_square_loop_measures_itself_and_wraps_any_distance()
    {
        using var t = new TestHost();
        var path = Path(Square, looped: true);
        Assert.Equal(40f, path.Length);
        // Four waypoints give five distances, since a loop repeats its first point at the full
        // length. That makes the closing leg an ordinary segment, while PointsCount still counts
        // four.
        Assert.Equal(new[] { 0f, 10f, 20f, 30f, 40f }, path.Distances);
        Assert.Equal(5, path.Points.Count);
        Assert.Equal(Square[0], path.Points[4]);
        Assert.Equal(4, path.PointsCount);

        // Whole laps are taken off or added until the distance lies on the route: 83 - 2 * 40 = 3
        // and -5 + 40 = 35. The full length itself is the start again.
        foreach (var (d, same) in new[] { (45f, 5f), (-5f, 35f), (83f, 3f), (40f, 0f), (-40f, 0f) })
            Near(path.GetRoutePoint(same).Position, path.GetRoutePoint(d).Position);
        // The spline passes through every waypoint, the closing segment included.
        for (int k = 0; k < 4; k++) Near(Square[k], path.GetRoutePoint(10f * k).Position);
        // The closing segment runs from the last waypoint back to the first.
        var closing = path.GetRoutePoint(35f);
        // The leg runs from x = 10 to x = 0 at z = 0, but the spline bows outwards. The standard
        // Catmull-Rom midpoint, (-p0 + 9 * p1 + 9 * p2 - p3) / 16, is x = 5, z = -1.25, hence the
        // 1.5 m allowance.
        Assert.True(closing.Position.X > 4f && closing.Position.X < 6f && MathF.Abs(closing.Position.Z) < 1.5f, closing.Position.ToString());
        Assert.True(closing.Direction.X < -0.9f, closing.Direction.ToString());
    }

    [Fact]
    public void An_open_route_ends_at_its_last_waypoint_with_no_direction_there()
    {
        using var t = new TestHost();
        var path = Path(Square, looped: false, limits: new[] { 10f, 20f, 30f, 40f });
        Assert.Equal(30f, path.Length);
        Assert.Equal(new[] { 0f, 10f, 20f, 30f }, path.Distances);
        Near(Square[0], path.GetRoutePoint(0f).Position);

        // An open route clamps instead of wrapping, and its exact length already counts as the
        // end.
        foreach (var d in new[] { 30f, 35f, 1000f })
        {
            var end = path.GetRoutePoint(d);
            Near(Square[3], end.Position);
            Assert.Equal(Vector3.Zero, end.Direction);
            Assert.Equal(40f, end.SpeedLimit);
        }
        // Distances before the start clamp too. On a loop, -7 would have meant 33.
        var before = path.GetRoutePoint(-7f);
        Near(Square[0], before.Position);
        Assert.Equal(10f, before.SpeedLimit);
        // On the first leg the direction is along it, as a unit vector.
        var p = path.GetRoutePoint(2f);
        Assert.Equal(1f, p.Direction.Length(), 4);
        Assert.True(p.Direction.Z > 0.95f, p.Direction.ToString());
    }

    [Fact]
    public void Waypoint_values_interpolate_between_neighbours_and_speed_limits_are_bounded()
    {
        using var t = new TestHost();
        var path = Path(Square, looped: true, limits: new[] { 200f, -5f, 30f, 40f }, zones: new[] { 1f, 3f, 5f, 7f });
        // The limits are bounded in the waypoints themselves as the route is added, so the blends
        // below start from 150 and 0, not from 200 and -5.
        Assert.Equal(new[] { 150f, 0f, 30f, 40f }, path.Waypoints.Select(w => w.SpeedLimit));

        // Halfway between the third and fourth waypoint: left zone (5 + 7) / 2, right zone twice
        // that, limit (30 + 40) / 2.
        var p = path.GetRoutePoint(25f);
        Assert.Equal(6f, p.OvertakeZoneLeft, 4);
        Assert.Equal(12f, p.OvertakeZoneRight, 4);
        Assert.Equal(35f, p.SpeedLimit, 4);
        // The closing segment blends back to the first waypoint's values.
        Assert.Equal(0.5f * (40f + 150f), path.GetRoutePoint(35f).SpeedLimit, 3);
        Assert.Equal(0.5f * (7f + 1f), path.GetRoutePoint(-5f).OvertakeZoneLeft, 3);
    }

    [Fact]
    public void A_route_of_one_place_answers_that_place_and_a_missing_marker_is_the_origin()
    {
        using var t = new TestHost();
        var same = new Vector3(3, 1, 4);
        // Coinciding waypoints make legs of zero length, where a fraction along the leg would be 0
        // / 0. The answer must still be the place itself, with no NaN in position or direction.
        var path = Path(new[] { same, same, same }, looped: false);
        Assert.Equal(0f, path.Length);
        foreach (var d in new[] { -3f, 0f, 2f, 50f })
        {
            var p = path.GetRoutePoint(d);
            Near(same, p.Position);
            Assert.Equal(0f, path.I);
            Assert.Equal(Vector3.Zero, p.Direction);
        }

        var o = new SceneObject("Partly marked");
        var m = new SceneObject("W", o.Transform);
        m.Transform.Position = new Vector3(0, 0, 8);
        var open = new AIPath { LoopedPath = false };
        // A waypoint without a marker counts as (0, 0, 0), so the only leg is the 8 m to the
        // second marker.
        open.Waypoints.Add(new WaypointData(null, 0, 0, 10));
        open.Waypoints.Add(new WaypointData(m.Transform, 0, 0, 10));
        o.AddComponent(open);
        Assert.Equal(8f, open.Length);
        Near(Vector3.Zero, open.GetRoutePoint(0f).Position);
    }

    [Fact]
    public void Two_hosts_on_one_thread_keep_their_own_routes_vehicles_and_settings()
    {
        using var a = new TestHost();
        GameContent.Register(a.Host);
        var routeA = Path(Square, true);
        var carA = SceneObject.Instantiate(VehicleTemplates.Sedan(), Vector3.Zero, Quaternion.Identity).GetComponent<CarController>()!;
        var settingsA = B.GameSettings;

        // The new host becomes the current one, and the static lists now answer for it, so they
        // must start empty although the first host is still alive.
        using var b = new TestHost();
        Assert.Null(AIPath.FirstPath);
        Assert.Empty(AIPath.AIPaths);
        Assert.Empty(AIVehicles.All);
        var routeB = Path(Square, true);
        Assert.Same(routeB, AIPath.FirstPath);

        a.Host.MakeCurrent();
        Assert.Same(routeA, AIPath.FirstPath);
        Assert.Equal(new[] { routeA }, AIPath.AIPaths);
        Assert.Equal(new VehicleController[] { carA }, AIVehicles.All);
        Assert.Same(settingsA, B.GameSettings);
    }

    [Fact]
    public void The_first_route_registered_into_an_empty_list_is_the_default_and_destroyed_routes_leave_the_list()
    {
        using var t = new TestHost();
        var a = Path(Square, true);
        Assert.Same(a, AIPath.FirstPath);
        var b = Path(Square, false);
        Assert.Same(a, AIPath.FirstPath);
        Assert.Equal(new[] { a, b }, AIPath.AIPaths);

        SceneObject.Destroy(a.Object);
        // The destroyed route leaves the list once a frame has run.
        t.Frame();
        var c = Path(Square, true);
        // b is still registered, so the destroyed first route stays the default until the list empties.
        Assert.Equal(new[] { b, c }, AIPath.AIPaths);
        Assert.Same(a, AIPath.FirstPath);

        SceneObject.Destroy(b.Object);
        SceneObject.Destroy(c.Object);
        t.Frame();
        var d = Path(Square, true);
        Assert.Same(d, AIPath.FirstPath);
        Assert.Equal(new[] { d }, AIPath.AIPaths);

        // Moving the markers later does not change the measured route.
        d.Waypoints[1].Point!.Position = new Vector3(0, 0, 50);
        Near(Square[1], d.GetRoutePoint(10f).Position);
    }

    /// <summary>
    /// The fraction runs from the second control point to the third, the outer two only shaping the
    /// curve. A quarter of the way from z = 10 to z = 20 is therefore 12.5.
    /// </summary>
    [Fact]
    public void CatmullRom_passes_through_its_inner_control_points()
    {
        var p0 = new Vector3(-3, 1, 0); var p1 = new Vector3(0, 0, 0); var p2 = new Vector3(4, 2, 1); var p3 = new Vector3(9, 0, 5);
        Near(p1, AIPath.CatmullRom(p0, p1, p2, p3, 0f));
        Near(p2, AIPath.CatmullRom(p0, p1, p2, p3, 1f));
        // Collinear, evenly spaced points: the spline is the straight line at the fraction.
        Near(new Vector3(0, 0, 12.5f), AIPath.CatmullRom(new(0, 0, 0), new(0, 0, 10), new(0, 0, 20), new(0, 0, 30), 0.25f));
    }
}
