using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The scene-wide pieces every driving scene has: the game controller with its time-scale label,
/// and the pause overlay with the controls help.</summary>
public static class DrivingSceneSetup
{
    public static GameController Add()
    {
        var canvas = UiFactory.CreateCanvas("GameCanvas", sortOrder: 40);
        var label = UiFactory.CreateText("TimeScaleText", canvas.Transform, "", 26f, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1f), FontStyle.Bold);
        label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(360f, 40f), new Vector2(0.5f, 0f));
        var gc = new SceneObject("GameController").AddComponent<GameController>();
        gc.TimeScaleText = label;
        PauseMenuLayout.Create();
        return gc;
    }

    /// <summary>Lets the player leave the car and walk: the character waits in the player's car from the start and
    /// steps out beside it when the player gets out.</summary>
    public static SimpleCharacterController AddOnFootPlayer(GameController gc, Vector3 feet, Quaternion rotation)
    {
        gc.PlayerCanLeaveCar = true;
        return OnFootTemplates.Place(feet, rotation, startInPlayerCar: true);
    }
}
