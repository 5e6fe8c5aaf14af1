using Korvaline.Engine;

namespace Korvaline;

/// <summary>Bus boarding: swaps the walking player, their overlays and follow camera for the bus camera and overlay.</summary>
public class otobüsebin : Component
{
    public SceneObject? OtobüsCam;
    public SceneObject? Playerfollowcam;
    public SceneObject? PlayerUI;
    public SceneObject? PlayerUI2;
    public SceneObject? Player;
    public SceneObject? OtobüsUI;
    /// <summary>The boarding button (wired to <see cref="getbus"/> in the scene).</summary>
    public Button? enterbutton;

    protected override void OnStart()
    {
        OtobüsUI?.SetActive(false);
    }

    public void getbus()
    {
        Player?.SetActive(false);
        PlayerUI?.SetActive(false);
        PlayerUI2?.SetActive(false);
        Playerfollowcam?.SetActive(false);
        OtobüsCam?.SetActive(true);
        OtobüsUI?.SetActive(true);
    }

    /// <summary>Back off the bus: the player, their overlays and follow camera return.</summary>
    public void getoffbus()
    {
        OtobüsCam?.SetActive(false);
        OtobüsUI?.SetActive(false);
        Player?.SetActive(true);
        PlayerUI?.SetActive(true);
        PlayerUI2?.SetActive(true);
        Playerfollowcam?.SetActive(true);
    }

    // The bus stop only recognises the player; boarding is the button's job.
    protected override void OnTriggerEnter(Collider other) => IsPlayer(other);

    protected override void OnTriggerExit(Collider other) => IsPlayer(other);

    static bool IsPlayer(Collider other) => other.Object.CompareTag("Player");
}
