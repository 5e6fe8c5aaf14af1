/*
 * Finds the scene's cars on start, or creates one from the settings' vehicle templates when there
 * are none, then binds a player to the chosen car. Start and car switching both go through
 * UpdateSelectedCar, which reuses the living player or creates a new one. AllCars fixes the order
 * in which cars are switched, and PlayerCar1 marks the current place in it. PauseMenu reaches this
 * object through Instance to restart the scene and to read the player's speed.
 */
using System.Globalization;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>The scene's game controller: picks or creates the player's car, binds the player, switches cars,
/// restarts the scene and changes the time scale.</summary>
public class GameController : Singleton<GameController>
{
    /// <summary>Shows the time scale while it differs from 1 (optional).</summary>
    public Text? TimeScaleText;
    /// <summary>Where a created car is placed; filled from objects tagged "Respawn" when empty.</summary>
    public Transform[] StartPositions = Array.Empty<Transform>();
    public List<CarController> AllCars = new();
    public bool m_SplitScreen;
    /// <summary>Binds the player as if they had got in by themselves, so they can leave the car (scenes with an
    /// on-foot character).</summary>
    public bool PlayerCanLeaveCar;

    public InitializePlayer? Player1 { get; private set; }
    public InitializePlayer? Player2 { get; private set; }
    public CarController? PlayerCar1 { get; private set; }
    public CarController? PlayerCar2 { get; private set; }
    public List<VehicleController> AllVehicles { get; private set; } = new();

    /// <summary>Never true: neither sound nor input support a second local player.</summary>
    public static bool SplitScreen =>
        Instance != null && Instance.m_SplitScreen && SoundHelper.SoundSupportSplitScreen && InputHelper.InputSupportSplitScreen;

    protected override void OnStart()
    {
        // A duplicate must stop here, before it searches the scene, creates a car or binds a
        // second player.
        if (IsDuplicate) return;
        if (TimeScaleText != null) TimeScaleText.Object.SetActive(false);

        if (StartPositions == null || StartPositions.Length == 0)
        {
            var spawns = SceneObject.FindObjectsWithTag("Respawn");
            StartPositions = new Transform[spawns.Length];
            for (int i = 0; i < spawns.Length; i++) StartPositions[i] = spawns[i].Transform;
        }

        // Null and dead entries go first, because AllCars[0] below may become the player's car.
        // Entries already in the list keep their place ahead of cars found by the search.
        AllCars.RemoveAll(c => c == null || !c.IsAlive);
        AllVehicles = new List<VehicleController>(SceneObject.FindObjectsOfType<VehicleController>());
        foreach (var car in SceneObject.FindObjectsOfType<CarController>())
            if (!AllCars.Contains(car)) AllCars.Add(car);

        if (PlayerCar1 != null || AllCars.Count > 0)
        {
            PlayerCar1 ??= AllCars[0];
        }
        else
        {
            SceneObject? template = null;
            foreach (var v in B.GameSettings.AvailableVehicles)
                if (v != null && v.GetComponent<CarController>() != null) { template = v; break; }
            if (template != null)
            {
                var copy = StartPositions.Length > 0 && StartPositions[0] != null
                    ? SceneObject.Instantiate(template, StartPositions[0].Position, StartPositions[0].Rotation)
                    : SceneObject.Instantiate(template);
                PlayerCar1 = copy.GetComponent<CarController>();
                if (PlayerCar1 != null)
                {
                    // The searches above ran before this copy existed, so it has to be added to
                    // both lists by hand.
                    AllVehicles.Add(PlayerCar1);
                    AllCars.Add(PlayerCar1);
                }
            }
        }

        if (PlayerCar1 != null) Player1 = UpdateSelectedCar(Player1, PlayerCar1);
        App.SleepTimeout = App.NeverSleep;
    }

    /// <summary>
    /// Returns the player to keep, or null when no player could be created; the next car switch
    /// then tries again.
    /// </summary>
    InitializePlayer? UpdateSelectedCar(InitializePlayer? player, CarController car)
    {
        // A PlayerController destroys its own object when binding fails, so a non-null reference
        // may still be dead.
        if (player == null || !player.IsAlive)
        {
            player = PlayerController.CreateFromSettings()?.GetComponent<InitializePlayer>();
            if (player == null) return null;
        }
        bool bound;
        if (PlayerCanLeaveCar && player is PlayerController pc)
        {
            // EnterInCar also sets CanExitFromCar, without which ExitFromCar does nothing. It
            // returns no result, so success is read from IsInitialized.
            pc.EnterInCar(car);
            bound = pc.IsInitialized;
        }
        else bound = player.Initialize(car);
        if (bound)
        {
            player.Object.Name = "PlayerController_" + car.Object.Name;
            Log.Info("Player for " + car.Object.Name + " is initialized");
        }
        return player;
    }

    public void SetNextCar()
    {
        if (AllCars.Count == 0) return;
        if (PlayerCar1 != null) PlayerCar1.GetComponentInChildren<VehicleSFX>()?.RemoveStudioListiner();
        // A current car missing from the list gives IndexOf -1, so switching starts at index 0.
        int i = PlayerCar1 != null ? AllCars.IndexOf(PlayerCar1) + 1 : 1;
        i = MathExtentions.Repeat(i, 0, AllCars.Count - 1);
        PlayerCar1 = AllCars[i];
        Player1 = UpdateSelectedCar(Player1, PlayerCar1);
    }

    /// <summary>"Time scale: 0.7": one decimal.</summary>
    public static string TimeScaleLabel(float scale) => "Time scale: " + scale.ToString("0.0", CultureInfo.InvariantCulture);

    public void RestartScene() => Scenes.LoadScene(Scenes.ActiveSceneIndex);

    /// <summary>
    /// Adds delta to the current scale and limits the result to 0.1..2, so this method cannot stop
    /// time: 0.1 with a delta of -0.1 stays 0.1, and 1.95 with 0.1 gives 2.
    /// </summary>
    public void ChangeTimeScale(float delta)
    {
        // Rounded to hundredths, so steps of 0.1 never drift to 0.6999999.
        float scale = Math.Clamp(MathF.Round((Time.TimeScale + delta) * 100f) / 100f, 0.1f, 2f);
        Time.TimeScale = scale;
        if (TimeScaleText != null)
        {
            TimeScaleText.Object.SetActive(!Mathx.Approximately(1f, scale));
            TimeScaleText.Value = TimeScaleLabel(scale);
        }
        SoundHelper.ChangeSoundTimeScale(scale);
    }
}
