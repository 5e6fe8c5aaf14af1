/*
 * Connects a button, assigned or found on the same object, to a search for the PauseMenu made at
 * each press, so no reference to the menu is kept.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>An on-screen pause button (a phone has no Escape key): opens the scene's pause menu.</summary>
public class PauseMenuButton : Component
{
    public Button? Button;

    protected override void OnStart()
    {
        if (Button == null) Button = GetComponent<Button>();
        if (Button == null)
        {
            Log.Error($"[{Object.Name}] PauseMenuButton without Button");
            Enabled = false;
            return;
        }
        Button.OnClick.AddListener(Pause);
    }

    protected override void OnDestroy()
    {
        // Button may still be null here if OnStart found none, so the listener is removed only
        // from a live one.
        if (Button.Alive()) Button!.OnClick.RemoveListener(Pause);
    }

    public void Pause()
    {
        var menu = SceneObject.FindObjectOfType<PauseMenu>();
        if (menu == null) Log.Warning($"[{Object.Name}] no pause menu in the scene");
        else menu.Pause();
    }
}
