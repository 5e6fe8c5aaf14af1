/*
 * Builds a flat scene with a chosen number of cars, and a GameController if wanted, for tests that
 * need real vehicles. Content and input are registered on the host before the objects are created,
 * and no frame is run here, so the caller has to step the host before start-up work has happened.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Players;

/// <summary>A flat scene with a few template cars and the game's settings record, in a headless host.</summary>
public sealed class PlayersFixture : IDisposable
{
    public readonly TestHost T;
    public readonly List<CarController> Cars = new();

    public PlayersFixture(int cars = 3, bool gameController = true, bool mobile = false)
    {
        T = new TestHost();
        T.Host.App.IsMobile = mobile;
        GameContent.Register(T.Host);
        InputManager.Install(T.Host);
        using (T.Host.Batch())
        {
            var ground = new SceneObject("Ground");
            // A box one unit high centred at -0.5 has its top at height 0, and the cars start 0.3
            // above it.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            for (int i = 0; i < cars; i++)
            {
                // The templates are used in turn and start over when there are more cars than
                // templates. Cars stand 6 units apart, at x = 0, 6, 12.
                var template = VehicleTemplates.All[i % VehicleTemplates.All.Count];
                var o = SceneObject.Instantiate(template, new Vector3(i * 6f, 0.3f, 0), Quaternion.Identity);
                o.Name = "Car" + i;
                Cars.Add(o.GetComponent<CarController>()!);
            }
            if (gameController) new SceneObject("GameController").AddComponent<GameController>();
        }
    }

    /// <summary>
    /// Only usable when the fixture was built with a game controller.
    /// </summary>
    public GameController GC => GameController.Instance!;

    public void Dispose() => T.Dispose();
}
