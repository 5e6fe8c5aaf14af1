using Korvaline.Engine;

namespace Korvaline;

// The car's side of towing: noticing a trailer's hitch zone and toggling the hitch.
public partial class CarController
{
    /// <summary>Raised after each hitch or unhitch.</summary>
    public event Action? OnConnectTrailer;

    /// <summary>A trailer's hitch zone is in reach.</summary>
    public bool CanConnectTrailer { get; private set; }
    public TrailerController? ConnectedTrailer { get; private set; }
    public TrailerController? NearestTrailer { get; private set; }

    // A car touches a hitch zone with several colliders at once; the zone is out of reach only once all have left it.
    [NonSerialized] int _hitchZoneOverlaps;

    /// <summary>Unhitches the connected trailer, or hitches the one in reach; nothing when there is neither.</summary>
    public virtual void TryConnectDisconnectTrailer()
    {
        if (ConnectedTrailer == null && NearestTrailer == null) return;
        if (ConnectedTrailer != null)
        {
            var trailer = ConnectedTrailer;
            ConnectedTrailer = null;
            trailer.ConnectVehicle(null);
        }
        else
        {
            if (TrailerConnectorPosition == null)
            {
                Log.Error($"[{Name}] CarController without TrailerConnectorPosition");
                return;
            }
            ConnectedTrailer = NearestTrailer;
            ConnectedTrailer!.ConnectVehicle(this);
        }
        OnConnectTrailer.SafeInvoke();
    }

    bool IsHitchZone(Collider other) => (TrailerConnectorMask & (1 << other.Layer)) != 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsHitchZone(other)) return;
        var body = other.AttachedRigidbody;
        if (body == null) return;
        _hitchZoneOverlaps++;
        CanConnectTrailer = true;
        NearestTrailer = body.GetComponent<TrailerController>();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsHitchZone(other) || other.AttachedRigidbody == null) return;
        if (_hitchZoneOverlaps > 0) _hitchZoneOverlaps--;
        if (ConnectedTrailer != null || _hitchZoneOverlaps > 0) return;
        NearestTrailer = null;
        CanConnectTrailer = false;
    }
}
