/*
 * Checks how a player and a car are tied together and let go again. The tests build a
 * PlayersFixture and step a frame or two so that the start-up binding runs, then switch, enter or
 * leave cars and look at both ends of the link: the player's Car and the car's CarControl and
 * IsPlayerVehicle. GameController chooses the car, PlayerController holds the binding, and the
 * player's CarControllerInput is what the car is given to listen to. Time scale limits and cars
 * that already have a computer driver are covered as well.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Players;

public class GameControllerTests
{
    [Fact]
    public void Start_binds_the_player_to_the_first_car_and_next_car_wraps_round()
    {
        using var f = new PlayersFixture(cars: 3);
        f.T.Frames(2);
        var gc = f.GC;
        Assert.Equal(3, gc.AllCars.Count);
        Assert.Same(f.Cars[0], gc.PlayerCar1);
        var player = Assert.IsType<PlayerController>(gc.Player1);
        Assert.True(player.IsInitialized);
        Assert.Equal("PlayerController_Car0", player.Object.Name);
        Assert.True(f.Cars[0].IsPlayerVehicle);
        Assert.True(f.T.LogSink.Contains("Player for Car0 is initialized"));
        // The input is looked up from the player's object downwards, and the car must hold that
        // very instance as its control.
        var input = player.GetComponentInChildren<CarControllerInput>()!;
        Assert.Same(input, f.Cars[0].CarControl);
        Assert.Equal(App.NeverSleep, App.SleepTimeout);

        var order = new List<CarController?>();
        // Starting from car 0, three steps visit cars 1, 2 and 0, so the last one shows the wrap
        // past the end of the list.
        for (int i = 0; i < 3; i++) { gc.SetNextCar(); order.Add(gc.PlayerCar1); }
        Assert.Equal(new CarController?[] { f.Cars[1], f.Cars[2], f.Cars[0] }, order);
        Assert.False(f.Cars[2].IsPlayerVehicle);
        Assert.Null(f.Cars[2].CarControl);            // released cars lose the player's input
        // One input component travels with the player from car to car; after the full round the
        // first car has the same instance back.
        Assert.Same(input, f.Cars[0].CarControl);
    }

    [Fact]
    public void A_scene_without_cars_gets_one_from_the_settings_at_the_first_start_point()
    {
        using var f = new PlayersFixture(cars: 0);
        // With no cars in the scene, this tagged object is the only thing that says where the new
        // one should appear.
        var spawn = new SceneObject("Spawn") { Tag = "Respawn" };
        spawn.Transform.SetPositionAndRotation(new Vector3(20, 1, 30), Mathx.Euler(0, 90, 0));
        f.T.Frames(2);
        var gc = f.GC;
        var car = Assert.Single(gc.AllCars);
        Assert.Same(car, gc.PlayerCar1);
        Assert.Contains(car, gc.AllVehicles);
        // The margin of 1.5 units lets the car shift a little from the start point during the two
        // frames.
        Assert.True(Vector3.Distance(new Vector3(20, 1, 30), car.Transform.Position) < 1.5f);
        Assert.True(car.IsPlayerVehicle);
    }

    [Fact]
    public void Time_scale_is_clamped_and_the_label_shows_only_off_one()
    {
        using var f = new PlayersFixture(cars: 1);
        var label = UiFactory.CreateText("TimeScale", UiFactory.CreateCanvas().Transform, "");
        f.T.Frame();
        var gc = f.GC;
        gc.TimeScaleText = label;
        // Ten steps up from 1 reach 2.0 and thirteen down give 0.7. Thirty more would arrive at
        // -2.3 but stop at 0.1, and the final 0.9 lands on 1, where the label hides.
        for (int i = 0; i < 10; i++) gc.ChangeTimeScale(0.1f);
        Assert.Equal(2f, Time.TimeScale, 4);
        Assert.True(label.Object.ActiveSelf);
        Assert.Equal("Time scale: 2.0", label.Value);
        for (int i = 0; i < 13; i++) gc.ChangeTimeScale(-0.1f);
        Assert.Equal("Time scale: 0.7", label.Value);            // one decimal, never 0.6999999
        // Compared without tolerance, so the scale itself has to be rounded after the repeated
        // steps of 0.1, not only the text.
        Assert.Equal(0.7f, Time.TimeScale);
        for (int i = 0; i < 30; i++) gc.ChangeTimeScale(-0.1f);
        Assert.Equal(0.1f, Time.TimeScale, 4);
        Assert.Equal("Time scale: 0.1", label.Value);
        gc.ChangeTimeScale(0.9f);
        Assert.False(label.Object.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_car_needs_enter_first_and_releases_everything()
    {
        using var f = new PlayersFixture(cars: 2);
        f.T.Frames(2);
        var player = (PlayerController)f.GC.Player1!;
        CarController? left = null;
        // Catches the car handed to the exit event, to show later that it is the one that was
        // left.
        player.OnExitAction += c => left = c;

        player.ExitFromCar(); // bound by the game controller, not entered: nothing happens
        Assert.True(player.IsInitialized);

        // Entering moves the existing player from car 0 to car 1 instead of making a second one,
        // and it is what allows the exit that was ignored above.
        f.Cars[1].EnterInCar();
        Assert.Same(player, PlayerController.Instance);
        Assert.Same(f.Cars[1], player.Car);
        Assert.True(player.CanExitFromCar);
        // The engine is started first so that finding it off afterwards proves the exit stopped
        // it.
        f.Cars[1].StartEngine();
        f.Cars[1].ExitFromCar();
        Assert.Same(f.Cars[1], left);
        Assert.False(player.IsInitialized);
        Assert.False(player.Object.ActiveSelf);
        Assert.False(f.Cars[1].IsPlayerVehicle);
        Assert.False(f.Cars[1].EngineIsOn);
        // Nobody drives it now: the hand brake holds it.
        Assert.Same(ParkedCarControl.Instance, f.Cars[1].CarControl);
    }

    [Fact]
    public void A_per_player_component_with_a_target_binds_itself_and_one_without_waits_inactive()
    {
        // Without a game controller nothing else hands out cars, so the component can only bind
        // through its own TargetVehicle, which is set before the first frame runs.
        using var f = new PlayersFixture(cars: 1, gameController: false);
        var bound = new SceneObject("Bound").AddComponent<InitializePlayer>();
        bound.TargetVehicle = f.Cars[0];
        var waiting = new SceneObject("Waiting").AddComponent<InitializePlayer>();
        f.T.Frame();
        Assert.True(bound.IsInitialized);
        Assert.Same(f.Cars[0], bound.Car);
        Assert.False(waiting.Object.ActiveSelf);
        // A missing car is answered with false and a log line, not an exception.
        Assert.False(waiting.Initialize(null));
        Assert.True(f.T.LogSink.Contains("Error initialize player: Car is null"));
    }
}

public class PlayerBindingWithComputerDriverTests
{
    [Fact]
    public void The_players_input_leaves_a_positioning_driver_in_place_and_release_does_not_clear_another_driver()
    {
        using var f = new PlayersFixture(cars: 2);
        var ai = f.Cars[1].Object.AddComponent<RaceAIControl>();
        // The computer driver has the wheel before the first frame, so the player's binding meets
        // a car that is already taken.
        f.Cars[1].CarControl = ai;
        f.T.Frames(2);
        // Being the player's car and being steered by the player's input are separate: PlayerCar1
        // changes here, CarControl does not.
        f.GC.SetNextCar();
        Assert.Same(f.Cars[1], f.GC.PlayerCar1);
        Assert.Same(ai, f.Cars[1].CarControl);      // the race driver keeps the wheel
        // With two cars this wraps to car 0 and releases car 1. The release may clear CarControl
        // only if it holds the player's own input, otherwise the race driver would lose its car.
        f.GC.SetNextCar();
        Assert.Same(ai, f.Cars[1].CarControl);      // and is not cleared when the player moves on
    }
}
