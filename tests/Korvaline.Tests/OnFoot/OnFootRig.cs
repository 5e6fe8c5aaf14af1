using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

using Camera = Korvaline.Engine.Camera;

/// <summary>A flat ground, the game's settings and input table, and the walking player from its template.</summary>
public sealed class OnFootRig : IDisposable
{
    public readonly TestHost T;
    public readonly SimpleCharacterController Walker;
    public readonly Camera Camera;

    public OnFootRig(bool mobile = false, Vector3? feet = null, Quaternion? facing = null)
    {
        T = new TestHost();
        T.Host.App.IsMobile = mobile;
        GameContent.Register(T.Host);
        InputManager.Install(T.Host);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var cam = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        Walker = OnFootTemplates.Place(feet ?? Vector3.Zero, facing ?? Quaternion.Identity);
        // The current player controller is a per-thread static; one of this scene replaces any left by an earlier test.
        Player = SceneObject.Instantiate(B.ResourcesSettings.PlayerControllerPrefab!).GetComponent<PlayerController>()!;
    }

    public readonly PlayerController Player;

    public CharacterInput Input => Walker.Input!;

    /// <summary>A click into the scene: captures the pointer for mouse look.</summary>
    public void ClickScene(Vector2? at = null)
    {
        var p = at ?? new Vector2(640f, 360f);
        T.Input.SetMouse(p, left: true);
        T.Frame();
        T.Input.SetMouse(p);
        T.Frame();
    }

    public void Tap(Key key)
    {
        T.Input.Press(key);
        T.Frame();
        T.Input.Release(key);
        T.Frame();
    }

    /// <summary>A parked car from a template, its origin at <paramref name="at"/>.</summary>
    public static CarController Car(SceneObject template, Vector3 at, Quaternion? rotation = null)
    {
        var o = SceneObject.Instantiate(template, at, rotation ?? Quaternion.Identity);
        return o.GetComponent<CarController>()!;
    }

    public void Dispose() => T.Dispose();
}
