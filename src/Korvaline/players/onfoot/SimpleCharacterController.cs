using System.Collections;
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The player on foot: walks a capsule with a first-person camera, gets into the car straight ahead on the enter
/// action and is put back beside the driver's door when the player leaves the car.
/// </summary>
public class SimpleCharacterController : Component
{
    public const float EnterRayLength = 2f;

    public Camera? Camera;
    /// <summary>The camera's mount on the character (eye point).</summary>
    public Transform? CameraParent;
    /// <summary>The camera's mount while driving; the player's chase-camera mount when left empty.</summary>
    public Transform? CameraParentInCar;
    public CharacterInput? Input;
    public float ChangeCameraSpeed = 5f;
    public float CameraSensitivity = 5f;
    /// <summary>Walking speed at full input, m/s.</summary>
    public float MaxSpeed = 5f;
    public PlayerController? PlayerControllerForCar;
    public CharacterMover? CharacterController;
    /// <summary>Camera pitch, degrees, −45..45.</summary>
    public float CameraVerticlaAngle;
    /// <summary>The scene starts with the player at the wheel: the character waits in the player's car until they
    /// get out.</summary>
    public bool StartInPlayerCar;
    /// <summary>Field of view on foot, degrees, scaled by the player's field-of-view setting.</summary>
    public float FieldOfView = 65f;
    /// <summary>Height above the feet of the sweep that finds a car in reach in front of the player, m.</summary>
    public float ReachHeight = 0.9f;

    [NonSerialized] bool _listeningForEnter;
    [NonSerialized] PlayerController? _listeningForExit;
    [NonSerialized] Action? _tryEnterCar;
    [NonSerialized] Action? _takeNextCar;
    [NonSerialized] Action<CarController?>? _onExitFromCar;

    /// <summary>True while the character waits in a car for the player to get out.</summary>
    public bool IsInCar => _listeningForExit != null;

    protected override void OnCreate()
    {
        _tryEnterCar = TryEnterCar;
        _takeNextCar = TakeNextCar;
        _onExitFromCar = OnExitFromCar;
    }

    protected override void OnStart()
    {
        if (Input == null) Log.Error("Input for CharacterController is null");
        CharacterController = GetComponent<CharacterMover>();
        if (Input != null)
        {
            Input.OnEntrerInCar += _tryEnterCar;
            Input.OnNextCarAction += _takeNextCar;
            _listeningForEnter = true;
        }
        if (StartInPlayerCar)
        {
            // The player's car is bound by the game controller on its first frame, which may come after this one.
            if (!TakeSeatInPlayersCar()) StartSequence(WaitForPlayersCar());
        }
        else if (Camera == null)
        {
            Camera = FindOrCreateCamera();
            if (Camera != null) Mount(Camera, CameraParent);
        }
        SoundHelper.TryAddAudioListiner(Object);
    }

    protected override void OnEnable()
    {
        if (Input.Alive()) Input!.Object.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Input.Alive() && Input!.Object != Object) Input.Object.SetActive(false);
        CameraVerticlaAngle = 0f;
        StopAllSequences();
    }

    protected override void OnDestroy()
    {
        if (_listeningForEnter && Input.Alive())
        {
            Input!.OnEntrerInCar -= _tryEnterCar;
            Input.OnNextCarAction -= _takeNextCar;
        }
        _listeningForEnter = false;
        StopListeningForExit();
    }

    protected override void OnUpdate()
    {
        if (Input == null) return;
        var move = Input.MoveInput;
        var view = Input.ViewInput;
        var t = Transform;
        var velocity = (t.Forward * move.Y + t.Right * move.X) * MaxSpeed;
        CharacterController?.SimpleMove(velocity);
        if (view.X != 0f) t.Rotation = Mathx.AngleAxis(view.X, Vector3.UnitY) * t.Rotation;
        CameraVerticlaAngle = Math.Clamp(CameraVerticlaAngle - view.Y, -45f, 45f);
        if (Camera != null)
        {
            Camera.Transform.LocalRotation = Mathx.AngleAxis(CameraVerticlaAngle, Vector3.UnitX);
            Camera.FieldOfView = FieldOfView * ViewPreferences.FieldOfViewFactor;
        }
    }

    /// <summary>The enter action: gets into the car the camera looks at within <see cref="EnterRayLength"/>.</summary>
    public void TryEnterCar()
    {
        if (!PlayerControllerForCar.Alive()) PlayerControllerForCar = PlayerController.GetOrCreatePlayerController();
        if (PlayerControllerForCar == null) return;
        if (!CameraParentInCar.Alive())
            CameraParentInCar = PlayerControllerForCar.GetComponentInChildren<CameraController>(includeInactive: true)?.CameraParentTransform;

        var car = LookedAtCar();
        if (car == null) return;
        EnterCar(car);
    }

    /// <summary>
    /// The car in reach in the look direction, or null: the one the camera looks at within <see cref="EnterRayLength"/>,
    /// else one within that distance of the player straight ahead (a ball swept at <see cref="ReachHeight"/> along
    /// the look direction), so a bonnet or a bike below the line of sight counts too.
    /// </summary>
    public CarController? LookedAtCar()
    {
        var eye = Camera != null ? Camera.Transform : CameraParent ?? Transform;
        // Trigger volumes (a car's detection box, entry zones) are not the car itself.
        if (Physics.Raycast(eye.Position, eye.Forward, out var hit, EnterRayLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            var seen = hit.Collider?.GetComponentInParent<CarController>();
            if (seen != null) return seen;
        }
        var flat = eye.Forward.ZeroHeight();
        if (flat.LengthSquared() < 1e-6f) flat = Transform.Forward.ZeroHeight();
        if (flat.LengthSquared() < 1e-6f) return null;
        flat = Vector3.Normalize(flat);
        var world = Physics.CurrentWorld;
        if (world == null) return null;
        // A ball thinner than the capsule, from its axis: it starts clear of anything the capsule stands against.
        float radius = MathF.Min(0.3f, CharacterController != null ? CharacterController.Radius * 0.85f : 0.3f);
        var origin = Transform.Position + Vector3.UnitY * ReachHeight;
        if (!world.SphereCast(origin, radius, flat, out hit, EnterRayLength - radius, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return null;
        return hit.Collider?.GetComponentInParent<CarController>();
    }

    /// <summary>The next-car key on foot: the game controller's next car, and the player at its wheel.</summary>
    public void TakeNextCar()
    {
        var gc = GameController.Instance;
        if (gc == null || !gc.PlayerCanLeaveCar || !Object.ActiveInHierarchy) return;
        gc.SetNextCar();
        var pc = gc.Player1 as PlayerController;
        if (pc == null || !pc.IsInitialized) return;
        PlayerControllerForCar = pc;
        if (!CameraParentInCar.Alive())
            CameraParentInCar = pc.GetComponentInChildren<CameraController>(includeInactive: true)?.CameraParentTransform;
        Object.SetActive(false);
        ListenForExit(pc);
        if (Camera != null && CameraParentInCar != null) Mount(Camera, CameraParentInCar);
    }

    /// <summary>Hands the player over to <paramref name="car"/>: the character hides and waits for the player to get out.</summary>
    public void EnterCar(CarController car)
    {
        if (!PlayerControllerForCar.Alive()) PlayerControllerForCar = PlayerController.GetOrCreatePlayerController();
        var pc = PlayerControllerForCar;
        if (pc == null || car == null) return;
        Object.SetActive(false);
        pc.EnterInCar(car);
        ListenForExit(pc);
        if (Camera != null && CameraParentInCar != null) Mount(Camera, CameraParentInCar);
    }

    /// <summary>Back on foot beside the driver's door of the car the player left.</summary>
    public void OnExitFromCar(CarController? car)
    {
        StopListeningForExit();
        if (car.Alive())
        {
            Transform.SetPositionAndRotation(ExitPosition(car!), ExitRotation(car!));
        }
        Object.SetActive(true);
        if (Camera == null) Camera = Camera.Main;
        if (Camera != null) Mount(Camera, CameraParent);
    }

    /// <summary>Beside the car on the steering wheel's side (the right without one), half the capsule's height up.</summary>
    public Vector3 ExitPosition(CarController car)
    {
        float side = 1f;
        if (car.SteerWheel.Alive())
            side = car.Transform.InverseTransformPoint(car.SteerWheel!.Position).X >= 0f ? 1f : -1f;
        float radius = CharacterController != null ? CharacterController.Radius : 0f;
        float height = CharacterController != null ? CharacterController.Height : 0f;
        var ct = car.Transform;
        return ct.Position + ct.Right * side * (radius + car.Bounds.Extents.X) + Vector3.UnitY * (height * 0.5f);
    }

    Quaternion ExitRotation(CarController car)
    {
        var forward = car.Transform.Forward.ZeroHeight();
        if (forward.LengthSquared() < 1e-8f) forward = Transform.Forward.ZeroHeight();
        return forward.LengthSquared() < 1e-8f ? Quaternion.Identity : Mathx.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }

    IEnumerator WaitForPlayersCar()
    {
        while (!TakeSeatInPlayersCar()) yield return null;
    }

    // Takes over a player who is already at the wheel: listens for them getting out and keeps the camera where it is.
    bool TakeSeatInPlayersCar()
    {
        var pc = PlayerControllerForCar.Alive() ? PlayerControllerForCar : PlayerController.Instance;
        if (pc == null || !pc.IsInitialized || pc.Car == null) return false;
        PlayerControllerForCar = pc;
        var rig = pc.GetComponentInChildren<CameraController>(includeInactive: true);
        if (!CameraParentInCar.Alive()) CameraParentInCar = rig?.CameraParentTransform;
        if (Camera == null) Camera = rig?.MainCamera ?? Camera.Main;
        // Only a player who got in by themselves may get out again.
        if (!pc.CanExitFromCar) pc.EnterInCar(pc.Car);
        ListenForExit(pc);
        Object.SetActive(false);
        return true;
    }

    void ListenForExit(PlayerController pc)
    {
        StopListeningForExit();
        pc.OnExitAction += _onExitFromCar;
        _listeningForExit = pc;
    }

    void StopListeningForExit()
    {
        if (_listeningForExit != null) _listeningForExit.OnExitAction -= _onExitFromCar;
        _listeningForExit = null;
    }

    Camera? FindOrCreateCamera()
    {
        var cam = MainCameras.Find() ?? MainCameras.CopyTemplate(null);
        if (cam == null && B.ResourcesSettings.MainCameraPrefab == null)
            Log.Warning($"[{Object.Name}] no camera for the character: the scene has no main camera and the settings have no camera template");
        return cam;
    }

    static void Mount(Camera camera, Transform? parent)
    {
        if (parent == null) return;
        camera.Transform.SetParent(parent, worldPositionStays: false);
        camera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }
}
