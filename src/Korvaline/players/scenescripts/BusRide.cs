using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A ride on a scene's bus line: near the bus at its stop the player is offered to board; aboard, the bus drives its
/// route and at the next stop the player steps off beside the door.
/// </summary>
public class BusRide : Component
{
    public BusRoute? Route;
    /// <summary>Swaps the walking player, their overlays and camera for the bus view and back.</summary>
    public otobüsebin? Boarding;
    public SimpleCharacterController? Walker;
    /// <summary>Shown only while the player stands by the waiting bus's door.</summary>
    public SceneObject? BoardButton;
    /// <summary>Shows "Next stop: …" while riding (optional).</summary>
    public Text? NextStopText;
    public string[] StopNames = Array.Empty<string>();
    /// <summary>Just outside the door, in the bus's axes: where the player steps off (and boards).</summary>
    public Vector3 DoorOutside = new(2.3f, 0f, 0.4f);
    /// <summary>How near the door the player must stand to board, m.</summary>
    public float BoardRadius = 5f;

    public bool Riding { get; private set; }

    [NonSerialized] Action<int>? _onArrive;

    protected override void OnStart()
    {
        _onArrive = OnArrive;
        if (Route != null) Route.OnArriveAction += _onArrive;
        BoardButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Route != null && _onArrive != null) Route.OnArriveAction -= _onArrive;
    }

    /// <summary>True while the player could board: on foot, near the door of the bus waiting at its stop.</summary>
    public bool CanBoard
    {
        get
        {
            if (Riding || Route == null || Route.Running || Walker == null || !Walker.Object.ActiveInHierarchy) return false;
            var door = Route.Transform.TransformPoint(DoorOutside);
            var p = Walker.Transform.Position;
            return new Vector2(p.X - door.X, p.Z - door.Z).Length() <= BoardRadius;
        }
    }

    protected override void OnUpdate()
    {
        if (BoardButton == null) return;
        bool show = CanBoard;
        if (BoardButton.ActiveSelf != show) BoardButton.SetActive(show);
    }

    /// <summary>Boards the bus (the board button's action) and sets off for the next stop.</summary>
    public void Board()
    {
        if (!CanBoard) return;
        Riding = true;
        BoardButton?.SetActive(false);
        Boarding?.getbus();
        if (NextStopText != null && Route != null) NextStopText.Value = "Next stop: " + StopName(Route.NextStop);
        Route!.Depart();
    }

    string StopName(int stop) => (uint)stop < (uint)StopNames.Length ? StopNames[stop] : "stop " + (stop + 1);

    void OnArrive(int stop)
    {
        if (!Riding || Route == null) return;
        Riding = false;
        if (Walker != null)
        {
            var bus = Route.Transform;
            var feet = bus.TransformPoint(DoorOutside);
            // Facing away from the bus, towards the kerb.
            var away = bus.Right.ZeroHeight();
            Walker.Transform.SetPositionAndRotation(feet + Vector3.UnitY * 0.05f,
                away.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(away), Vector3.UnitY) : Walker.Transform.Rotation);
            Physics.SyncTransforms();
        }
        Boarding?.getoffbus();
    }
}
