/*
 * Switches a scene between walking and driving by turning objects on and off. The trigger
 * callbacks only show or hide the enter button; the swap itself happens in enter_in_car and is
 * undone by exit_from_car. Both rely on the player found in OnStart, and inVehicle with
 * clan_members carries the state from one to the other.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A scene's simple way into a car: while the walking player stands in this trigger an enter button is
/// offered; entering swaps the player and their overlay for the car, its overlay and its camera.</summary>
public class EnterVehicle : Component
{
    public bool inVehicle { get; private set; }
    public SceneObject? car_guiObj;
    public SceneObject? player_gui;
    public SceneObject? enterbutton;
    public SceneObject? exitbutton;
    public SceneObject? player;
    public SceneObject? car;
    public SceneObject? car_cam;
    public SceneObject[] clan_members { get; private set; } = Array.Empty<SceneObject>();

    protected override void OnCreate()
    {
        car_cam?.SetActive(false);
    }

    protected override void OnStart()
    {
        player = SceneObject.FindWithTag("Player");
        car_guiObj?.SetActive(false);
        enterbutton?.SetActive(false);
        exitbutton?.SetActive(false);
        player_gui?.SetActive(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        Log.Info("triggered");
        // Repeated for as long as the player stays, so the button returns after getting out inside
        // the trigger, though exit_from_car does not show it.
        enterbutton?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        Log.Info("triggered");
        enterbutton?.SetActive(false);
    }

    public void enter_in_car()
    {
        // Collected at each entry for exit_from_car to detach and switch on.
        clan_members = SceneObject.FindObjectsWithTag("clan");
        Log.Info("entered");
        car_guiObj?.SetActive(true);
        player_gui?.SetActive(false);
        enterbutton?.SetActive(false);
        exitbutton?.SetActive(true);
        // As a child of the car the switched-off player travels along with it.
        if (player != null && car != null) player.Transform.SetParent(car.Transform);
        car_cam?.SetActive(true);
        player?.SetActive(false);
        inVehicle = true;
        var body = car?.GetComponent<RigidBody>();
        // Physics drives the body only while someone is in; exit_from_car makes it kinematic
        // again.
        if (body != null) body.IsKinematic = false;
    }

    public void exit_from_car()
    {
        // Without an entry first there is nothing to undo.
        if (!inVehicle) return;
        if (player != null)
        {
            player.SetActive(true);
            player.Transform.SetParent(null);
        }
        var body = car?.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        car_guiObj?.SetActive(false);
        player_gui?.SetActive(true);
        car_cam?.SetActive(false);
        exitbutton?.SetActive(false);
        inVehicle = false;
        foreach (var member in clan_members)
        {
            // A member may have been destroyed during the drive.
            if (!member.Alive()) continue;
            member.Transform.SetParent(null);
            member.SetActive(true);
        }
    }
}
