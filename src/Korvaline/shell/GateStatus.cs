using Korvaline.Engine;

namespace Korvaline;

/// <summary>Tells the player what the start-up gate is doing: connecting, or that the server could not be reached.</summary>
public sealed class GateStatus : Component
{
    public const string Connecting = "Connecting to the server…";
    public const string Offline = "Could not reach the server. Check your connection and press Play again.";

    public VeritabaniKontrol? gate;
    public Text? text;
    /// <summary>Shown while the gate is connecting (a spinner), hidden otherwise.</summary>
    public SceneObject? spinner;

    protected override void OnStart() => spinner?.SetActive(false);

    protected override void OnUpdate()
    {
        if (gate == null) return;
        bool busy = gate.IsQuerying;
        if (spinner != null && spinner.ActiveSelf != busy) spinner.SetActive(busy);
        if (text == null) return;
        string shown = busy ? Connecting : gate.LastError != null ? Offline : "";
        if (!ReferenceEquals(text.Value, shown)) text.Value = shown;
    }
}
