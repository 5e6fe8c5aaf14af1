/*
 * Exercises the options menu, the key and gamepad bindings and the GameOptions values behind them.
 * A test sets a widget or option, or injects device input, runs frames on a TestHost, then reads
 * the effect from the engine, from Prefs or from the preferences JSON on disk. Screen prepares a
 * host with the menu already open, while tests that need cars use PlayersFixture and the rest
 * build a bare host. Calls such as App, Prefs and Input name no host, so they rely on the test's
 * host being the current one. Input needs a frame after each change before its effect can be read.
 */
using System.Text.Json.Nodes;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Players;

namespace Korvaline.Tests.Shell;

/// <summary>The options screen: every option applied at once, kept under its name, taken up again by the next run, reset.</summary>
public class OptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and no stored option leaks from one case into another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "korvaline-options-" + Guid.NewGuid().ToString("N"));
    string PrefsPath => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// Only the folder is made here. The preferences file does not exist yet, so a host given
    /// PrefsPath starts with nothing stored.
    /// </summary>
    public OptionsTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// xUnit calls this after each case. An IOException, such as from a file still held open, is
    /// swallowed so that leftover temp files do not turn a passing test into a failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Content and the input manager are in place before the layout is created, and a frame runs
    /// both before and after Open so that the widgets are ready to use. The caller owns the
    /// returned host and has to dispose it. Pass null when the test reads nothing back from disk.
    /// </summary>
    static (TestHost T, OptionsMenu O) Screen(string? prefs)
    {
        var t = new TestHost(prefsPath: prefs);
        t.Host.MakeCurrent();
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        var o = OptionsLayout.Create();
        t.Frame();
        o.Open();
        t.Frame();
        return (t, o);
    }

    /// <summary>
    /// Parses the file afresh on each call, so it shows what has reached the disk and not what
    /// Prefs holds in memory. It throws if no file has been written, so run a frame after the last
    /// change first.
    /// </summary>
    JsonObject Stored() => (JsonObject)JsonNode.Parse(File.ReadAllText(PrefsPath))!;

    /// <summary>
    /// A stepper's Value is an index into its Options. Looking the index up by caption keeps the
    /// tests independent of the order, and a missing caption fails here with the real list instead
    /// of passing -1 on to the stepper.
    /// </summary>
    static int IndexOf(Stepper s, string option)
    {
        int i = s.Options.IndexOf(option);
        Assert.True(i >= 0, $"\"{option}\" is not one of {string.Join(", ", s.Options)}");
        return i;
    }

    /// <summary>
    /// Works in three stages: change each option on the open screen and check the running game,
    /// read the file after that host is gone, then start a second host on the same file and check
    /// that it begins with the same values.
    /// </summary>
    [Fact]
    public void Every_option_applies_at_once_is_kept_under_its_name_and_the_next_run_starts_with_it()
    {
        var (t, o) = Screen(PrefsPath);
        using (t)
        {
            var mixer = AudioMixer.For(t.Host);
            var screen = ScreenSettings.For(t.Host);
            // each change, then what the running game shows of it at once
            var cases = new (string Name, Action Set, Func<bool> Live)[]
            {
                ("master", () => o.MasterVolume!.Value = 0.5f, () => mixer.MasterVolume == 0.5f),
                ("music", () => o.MusicVolume!.Value = 0.25f, () => mixer.GetBusGain(AudioBus.Music) == 0.25f),
                ("effects", () => o.EffectsVolume!.Value = 0.4f, () => mixer.GetBusGain(AudioBus.Effects) == 0.4f && mixer.GetBusGain(AudioBus.Tyres) == 0.4f && mixer.GetBusGain(AudioBus.Ambience) == 0.4f && mixer.GetBusGain(AudioBus.Music) == 0.25f),
                ("engine", () => o.EngineVolume!.Value = 0.6f, () => mixer.GetBusGain(AudioBus.Engine) == 0.6f),
                ("quality", () => o.Quality!.Value = IndexOf(o.Quality, "Medium"), () => App.QualityLevel == 1),
                ("anti-aliasing", () => o.AntiAliasing!.Value = IndexOf(o.AntiAliasing, "FXAA"), () => App.AntiAliasing == AntiAliasingMode.Fxaa),
                ("window size", () => o.Resolution!.Value = IndexOf(o.Resolution, "1600 × 900"), () => screen.Width == 1600 && screen.Height == 900),
                ("full screen", () => o.FullScreen!.Value = 1, () => screen.FullScreen && !o.Resolution!.Interactable),
                ("frame-rate cap", () => o.FrameRateCap!.Value = IndexOf(o.FrameRateCap, "30"), () => App.TargetFrameRate == 30),
                ("units", () => o.Units!.Value = IndexOf(o.Units, "mph"), () => B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile),
                ("traffic", () => o.TrafficDensity!.Value = IndexOf(o.TrafficDensity, "Low"), () => Prefs.GetInt("TrafficDensity", -1) == 1),
                ("field of view", () => o.FieldOfView!.Value = 75f, () => Prefs.GetFloat("FieldOfView") == 75f && o.FieldOfViewText!.Value == "75°"),
                ("mouse", () => o.MouseSensitivity!.Value = 2f, () => Prefs.GetFloat("MouseSensitivity") == 2f),
                ("invert", () => o.InvertMouseY!.Value = 1, () => Prefs.GetInt("InvertMouseY") == 1),
                ("steering", () => o.SteeringSensitivity!.Value = 1.5f, () => GameOptions.For(t.Host).SteeringSensitivity == 1.5f),
            };
            // The order of the cases matters, because they share one host and earlier values stay
            // set. The effects case expects music still at 0.25, and the window size has to be
            // chosen before full screen makes that stepper non-interactable.
            foreach (var (name, set, live) in cases)
            {
                set();
                // No frame runs between the change and this check, so an option that only took
                // effect on the next frame would fail.
                Assert.True(live(), name + " did not apply at once");
            }
            Assert.Equal("50%", o.MasterVolumeText!.Value);
            // Gives the host a frame after the last change before it is disposed and the file is
            // read.
            t.Frame();
        }

        var stored = Stored();
        var ints = stored["ints"]!.AsObject();
        var floats = stored["floats"]!.AsObject();
        Assert.Equal(0.5f, (float)floats["MasterVolume"]!);
        Assert.Equal(0.25f, (float)floats["MusicVolume"]!);
        // The cast to float matters: 0.4 has no exact binary form, so the same number read as a
        // double would not equal 0.4f.
        Assert.Equal(0.4f, (float)floats["EffectsVolume"]!);
        Assert.Equal(0.6f, (float)floats["EngineVolume"]!);
        Assert.Equal(1, (int)ints["Quality"]!);
        Assert.Equal((int)AntiAliasingMode.Fxaa, (int)ints["AntiAliasing"]!);
        Assert.Equal(1600, (int)ints["ScreenWidth"]!);
        Assert.Equal(900, (int)ints["ScreenHeight"]!);
        Assert.Equal(1, (int)ints["FullScreen"]!);
        // The cap is stored as the rate itself, 30, and not as the stepper's index. Quality above
        // is stored as its level, 1 for Medium.
        Assert.Equal(30, (int)ints["FrameRateCap"]!);
        Assert.Equal(1, (int)ints["Units"]!);
        Assert.Equal(1, (int)ints["TrafficDensity"]!);
        Assert.Equal(75f, (float)floats["FieldOfView"]!);
        Assert.Equal(2f, (float)floats["MouseSensitivity"]!);
        Assert.Equal(1, (int)ints["InvertMouseY"]!);
        Assert.Equal(1.5f, (float)floats["SteeringSensitivity"]!);

        // a new run: the first scene it builds starts with every stored option in force
        using var next = new TestHost(SceneCatalog.Create(), prefsPath: PrefsPath);
        GameContent.Register(next.Host);
        // Loading a scene is enough to bring the options into force. The options screen is never
        // created in this second run, so the values cannot come from its widgets.
        next.Host.Scenes.LoadNow(next.Host.Scenes.List.IndexOf(Korvaline.Content.Sounds.AudioTestScenes.Tone));
        var m = AudioMixer.For(next.Host);
        Assert.Equal(0.5f, m.MasterVolume);
        Assert.Equal(0.25f, m.GetBusGain(AudioBus.Music));
        // One effects slider feeds the Effects, Tyres and Ambience buses. Checking Tyres shows
        // that the stored value is spread to more than the bus it is named after.
        Assert.Equal(0.4f, m.GetBusGain(AudioBus.Tyres));
        Assert.Equal(0.6f, m.GetBusGain(AudioBus.Engine));
        Assert.Equal(1, next.Host.App.QualityLevel);
        Assert.Equal(AntiAliasingMode.Fxaa, next.Host.App.AntiAliasing);
        Assert.Equal(30, next.Host.App.TargetFrameRate);
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
        Assert.Equal((1600, 900), GameOptions.For(next.Host).WindowSize);
        Assert.True(GameOptions.For(next.Host).FullScreen);
    }

    /// <summary>
    /// Moves several options and one binding off their defaults, answers No once to see that
    /// nothing changes, then answers Yes and checks the live game, the widgets and the file.
    /// </summary>
    [Fact]
    public void Reset_to_defaults_asks_first_then_puts_every_option_and_binding_back_and_clears_what_was_stored()
    {
        var (t, o) = Screen(PrefsPath);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the host when the test ends.
        using var host = t;
        o.MasterVolume!.Value = 0.3f;
        o.Units!.Value = 1;
        o.FrameRateCap!.Value = IndexOf(o.FrameRateCap, "No cap");
        o.FieldOfView!.Value = 90f;
        ControlBindings.For(t.Host).SetKey(ControlAction.Throttle, 0, Key.I, out _);
        t.Frame();

        // Pressing the button only opens the question; the reset itself waits for Yes.
        o.ResetButton!.Press();
        Assert.True(o.Confirm!.IsOpen);
        o.Confirm.NoButton!.Press();
        Assert.Equal(0.3f, GameOptions.For(t.Host).MasterVolume);
        o.ResetButton.Press();
        o.Confirm.YesButton!.Press();
        t.Frame();

        Assert.Equal(1f, AudioMixer.For(t.Host).MasterVolume);
        Assert.Equal(MeasurementSystem.KM, B.GameSettings.EnumMeasurementSystem);
        Assert.Equal(60, App.TargetFrameRate);
        // The open screen has to follow the reset too. A widget left at 90 would show a value the
        // game no longer uses.
        Assert.Equal(GameOptions.DefaultFieldOfView, o.FieldOfView.Value);
        Assert.Equal("100%", o.MasterVolumeText!.Value);
        Assert.Equal(Key.W, ControlBindings.For(t.Host).Get(ControlAction.Throttle).Key1);
        var stored = Stored();
        // A reset removes the entries instead of writing the defaults into them. The key list does
        // not say which group a key belongs to, so each key is looked for in all three.
        foreach (var key in GameOptions.Keys)
            foreach (var kind in new[] { "ints", "floats", "strings" })
                Assert.False(stored[kind]!.AsObject().ContainsKey(key), key + " is still stored");
        // Searching the serialised group for the prefix covers the bindings of all actions at
        // once, not just the throttle changed above.
        Assert.DoesNotContain("Binding.", stored["strings"]!.ToJsonString());
    }

    /// <summary>
    /// The frame between press and release lets the game see the key down. The frame after the
    /// release lets it see the key up, so a second tap of the same key counts as a new press.
    /// </summary>
    static void Tap(TestHost t, Key k) { t.Input.Press(k); t.Frame(); t.Input.Release(k); t.Frame(); }

    /// <summary>
    /// Follows one binding through its life: rebound, taken by another action, left alone by a
    /// cancel, cleared and stored. The steps build on each other, so the strings checked at the end
    /// are the sum of all of them.
    /// </summary>
    [Fact]
    public void A_binding_button_takes_the_next_key_moves_it_off_the_action_that_had_it_and_the_game_reads_the_new_key()
    {
        var (t, o) = Screen(PrefsPath);
        using var host = t;
        var bindings = ControlBindings.For(t.Host);
        var throttle = o.BindingRows.Single(r => r.Action == ControlAction.Throttle);
        var brake = o.BindingRows.Single(r => r.Action == ControlAction.BrakeReverse);
        o.ShowPage(4);

        throttle.Key1!.Press();
        // The second part of the pair is the key slot, counted from 0, so Key1 is slot 0.
        Assert.Equal((ControlAction.Throttle, 0), o.Listening);
        Assert.True(UiSystem.For(t.Host).NavigationSuspended);   // Enter, arrows and Escape are keys to bind now
        Tap(t, Key.F1);
        Assert.NotNull(o.Listening);                               // kept for the help panel
        Tap(t, Key.I);
        Assert.Null(o.Listening);
        Assert.Equal(Key.I, bindings.Get(ControlAction.Throttle).Key1);
        Assert.Equal("I", throttle.Key1.GetComponentInChildren<Text>()!.Value);
        t.Frame();
        Assert.False(UiSystem.For(t.Host).NavigationSuspended);

        // the table follows: I throttles, W no longer does, but W still walks (another context)
        t.Input.Press(Key.I); t.Frames(30);
        // Thirty frames give the axis time to rise, and the threshold leaves room for it not to be
        // at exactly 1.
        Assert.True(Input.GetAxis("Acceleration") > 0.9f);
        t.Input.Release(Key.I); t.Input.Press(Key.W); t.Frames(30);
        Assert.Equal(0f, Input.GetAxis("Acceleration"));
        Assert.True(Input.GetAxis("Vertical") > 0.9f);
        t.Input.Release(Key.W); t.Frames(30);

        // the same key on brake takes it from the throttle, and says so
        brake.Key1!.Press();
        Tap(t, Key.I);
        Assert.Equal(Key.I, bindings.Get(ControlAction.BrakeReverse).Key1);
        Assert.Equal(Key.None, bindings.Get(ControlAction.Throttle).Key1);
        Assert.Contains("Throttle", o.HintText!.Value);

        // Escape cancels without a change; Backspace clears the slot
        throttle.Key2!.Press();
        Tap(t, Key.Escape);
        Assert.Null(o.Listening);
        Assert.True(o.IsOpen);                                     // the Escape ended the listening, not the screen
        // Up is the throttle's default second key, untouched so far. The Backspace below is what
        // empties it.
        Assert.Equal(Key.Up, bindings.Get(ControlAction.Throttle).Key2);
        throttle.Key2.Press();
        Tap(t, Key.Backspace);
        Assert.Equal(Key.None, bindings.Get(ControlAction.Throttle).Key2);
        t.Frame();

        var strings = Stored()["strings"]!.AsObject();
        Assert.Equal(",|RightTrigger+", (string)strings["Binding.Throttle"]!);
        Assert.Equal("I,Down|LeftTrigger+", (string)strings["Binding.BrakeReverse"]!);
    }

    /// <summary>
    /// Pad listening has to tell a deliberate push from a stick that was already off centre. The
    /// test also shows that an analogue control can drive an input that is read as a button.
    /// </summary>
    [Fact]
    public void A_gamepad_binding_takes_a_button_or_a_stick_pushed_from_the_middle_and_drives_the_named_input()
    {
        var (t, o) = Screen(null);
        using var host = t;
        var bindings = ControlBindings.For(t.Host);
        var boost = o.BindingRows.Single(r => r.Action == ControlAction.Boost);
        var hand = o.BindingRows.Single(r => r.Action == ControlAction.HandBrake);
        o.ShowPage(4);

        // a stick already pushed when the listening starts is not taken until it has been back in the middle
        t.Input.SetGamepadAxis(0, GamepadAxis.RightX, 0.9f);
        t.Frame();
        boost.Pad!.Press();
        t.Frames(3);
        Assert.True(o.Listening != null, o.HintText!.Value);
        t.Input.SetGamepadAxis(0, GamepadAxis.RightX, 0f); t.Frame();
        t.Input.SetGamepadAxis(0, GamepadAxis.RightX, 0.9f); t.Frame();
        Assert.Null(o.Listening);
        // The stick was pushed to +0.9, so the binding keeps the positive direction along with the
        // axis.
        Assert.Equal(PadControl.Of(GamepadAxis.RightX, true), bindings.Get(ControlAction.Boost).Pad);
        // Back to the middle, so the stick is at rest before the next binding starts to listen.
        t.Input.SetGamepadAxis(0, GamepadAxis.RightX, 0f); t.Frame();

        // Start stays the pause button; the left trigger becomes the hand brake and works as a button
        hand.Pad!.Press();
        t.Frame();
        t.Input.SetGamepadButton(0, GamepadButton.Start, true); t.Frame(); t.Input.SetGamepadButton(0, GamepadButton.Start, false); t.Frame();
        Assert.NotNull(o.Listening);
        t.Input.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 1f); t.Frame();
        Assert.Equal(PadControl.Of(GamepadAxis.LeftTrigger, true), bindings.Get(ControlAction.HandBrake).Pad);
        Assert.Equal(PadControl.None, bindings.Get(ControlAction.BrakeReverse).Pad);   // taken from the brake
        t.Frame();
        // The trigger is still fully pulled from the moment it was bound, so the new binding
        // already reads as pressed.
        Assert.True(Input.GetButton("HandBrake"));
        t.Input.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 0.2f); t.Frame();
        // A pull of 0.2 counts as released, so the point where the trigger becomes a button lies
        // above that and at or below 1.
        Assert.False(Input.GetButton("HandBrake"));
        t.Input.SetGamepadAxis(0, GamepadAxis.RightX, 1f); t.Frame();
        Assert.True(Input.GetButton("Boost"));
    }

    /// <summary>
    /// Rebinding has to reach inputs that are read as an axis, such as the indicators, and hot keys
    /// handled by the scene, not just the driving keys.
    /// </summary>
    [Fact]
    public void The_pads_indicator_controls_and_the_scene_hot_keys_follow_their_bindings()
    {
        // Two cars are needed so that the next-car action has another car to go to.
        using var f = new PlayersFixture(cars: 2);
        f.T.Frames(3);
        var bindings = ControlBindings.For(f.T.Host);
        bindings.SetPad(ControlAction.LeftIndicator, PadControl.Of(GamepadButton.North), out var taken);
        // SetPad reports the action that lost the control. North belonged to EnterExit until now,
        // which is why that button stays false below.
        Assert.Equal(ControlAction.EnterExit, taken);
        f.T.Input.SetGamepadButton(0, GamepadButton.North, true); f.T.Frame();
        // The left indicator is read as the negative side of the DpadX axis, so a plain button has
        // to produce -1.
        Assert.Equal(-1f, Input.GetAxis("DpadX"));
        Assert.False(Input.GetButton("EnterExit"));
        f.T.Input.SetGamepadButton(0, GamepadButton.North, false);
        f.T.Input.SetGamepadButton(0, GamepadButton.DpadLeft, true); f.T.Frame();
        // The direction pad itself no longer moves the axis, because its left button is not bound
        // to the left indicator any more.
        Assert.Equal(0f, Input.GetAxis("DpadX"));
        f.T.Input.SetGamepadButton(0, GamepadButton.DpadLeft, false); f.T.Frame();

        // next car on M (and on the pad's Y, now free): N does nothing any more
        bindings.SetKey(ControlAction.NextCar, 0, Key.M, out _);
        bindings.SetPad(ControlAction.NextCar, PadControl.Of(GamepadButton.North), out _);
        var first = f.GC.PlayerCar1;
        Tap(f.T, Key.N);
        Assert.Same(first, f.GC.PlayerCar1);
        Tap(f.T, Key.M);
        Assert.NotSame(first, f.GC.PlayerCar1);
        f.T.Input.SetGamepadButton(0, GamepadButton.North, true); f.T.Frame();
        f.T.Input.SetGamepadButton(0, GamepadButton.North, false); f.T.Frame();
        // With two cars, a second step forward comes round to the first one again. This also shows
        // that the pad button works beside the new key.
        Assert.Same(first, f.GC.PlayerCar1);
    }

    /// <summary>
    /// The first three texts parse, including one with all slots empty. Among the rejected ones are
    /// an unknown key name, a third key where there are two slots, and Escape, which cancels
    /// listening and so cannot be bound.
    /// </summary>
    [Theory]
    [InlineData("W,Up|RightTrigger+", true)]
    [InlineData(",|", true)]
    [InlineData("Keypad8,|South", true)]
    [InlineData("Nonsense,|", false)]
    [InlineData("W,Up,S|", false)]
    [InlineData("W|LeftX*", false)]
    [InlineData("Escape,|", false)]
    public void Stored_bindings_read_back_and_an_unreadable_one_falls_back_to_the_default_with_a_warning(string text, bool readable)
    {
        Assert.Equal(readable, ControlBindings.TryParse(text, out var b));
        // Format has to give back the very same text, so reading and saving a binding leaves the
        // stored string unchanged.
        if (readable) Assert.Equal(text, ControlBindings.Format(b));

        using var t = new TestHost();
        // Written before this host's bindings are first asked for, so that they are built from the
        // stored text.
        Prefs.SetString(ControlBindings.PreferencePrefix + nameof(ControlAction.Throttle), text);
        var bindings = ControlBindings.For(t.Host);
        if (readable) Assert.Equal(b, bindings.Get(ControlAction.Throttle));
        else
        {
            // The whole binding falls back, not just the bad part: in "W,Up,S|" the first two keys
            // are valid, yet the text as a whole is refused.
            Assert.Equal(ControlBindings.Default(ControlAction.Throttle), bindings.Get(ControlAction.Throttle));
            Assert.Contains(t.LogSink.Lines, l => l.Message.Contains("not readable"));
        }
    }

    /// <summary>
    /// Changes the unit while a car is moving and the dashboard exists, so a label or speed that
    /// picked its unit only at start-up would fail.
    /// </summary>
    [Fact]
    public void Units_change_the_dashboard_already_on_screen_and_every_speed_read_out()
    {
        using var f = new PlayersFixture(cars: 1);
        f.T.Frames(3);
        var ui = SceneObject.FindObjectOfType<CarStateUI>()!;
        Assert.Equal("kmh", ui.MeasurementUnits!.Value);
        var car = f.Cars[0];
        // 20 m/s is 72 km/h or about 44.7 mph.
        car.RB.Velocity = new System.Numerics.Vector3(0f, 0f, 20f);
        f.T.Frames(2);
        float kmh = car.SpeedInHour;

        GameOptions.For(f.T.Host).Units = MeasurementSystem.Mile;
        f.T.Frames(1);
        Assert.Equal("mph", ui.MeasurementUnits.Value);
        // The expected ratio is about 0.621. The range leaves room for the car's speed to drift
        // during the frame in between.
        Assert.InRange(car.SpeedInHour / kmh, 0.6f, 0.64f);     // the same speed, now in mph
        Assert.Equal(1, Prefs.GetInt(GameOptions.UnitsKey));
    }

    /// <summary>
    /// The results match the size of the axis raised to 1 / sensitivity, with its sign kept: 0.5 at
    /// 2 gives the square root, 0.7071, and 0.5 at 0.5 gives the square, 0.25. Both 0 and 1 stay
    /// where they are at any of these sensitivities. Values are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 2f, 0.7071f)]
    [InlineData(-0.5f, 2f, -0.7071f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0f, 2f, 0f)]
    public void Steering_sensitivity_bends_the_response_but_full_lock_stays_at_full_deflection(float axis, float sensitivity, float expected)
        => Assert.Equal(expected, CarControllerInput.ShapeSteer(axis, sensitivity), 3);

    /// <summary>
    /// Checks the two effects of sensitivity through the real input path: the curve at a steady
    /// half stick, then the time the wheel needs to swing from one side to the other.
    /// </summary>
    [Fact]
    public void A_higher_steering_sensitivity_steers_further_at_half_a_stick_and_turns_the_wheel_faster()
    {
        using var f = new PlayersFixture(cars: 1);
        f.T.Frames(3);
        var input = SceneObject.FindObjectOfType<CarControllerInput>()!;
        Assert.True(input.UseBindingsFromInputManager);
        // With a dead zone of 0.19 the stick stands at 0.595, and (0.595 - 0.19) / (1 - 0.19) =
        // 0.5, so the shaped input starts from exactly half.
        f.T.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.5f + 0.19f * 0.5f);   // half way past the dead zone
        f.T.Frames(30);
        Assert.Equal(0.5f, input.Horizontal, 2);
        GameOptions.For(f.T.Host).SteeringSensitivity = 2f;
        f.T.Frames(30);
        // The stick has not moved; only the option changed. The square root of 0.5 is 0.707.
        Assert.Equal(0.707f, input.Horizontal, 2);
        // from full lock to full lock: 0.2 s at 1, 0.1 s at 2
        f.T.Input.SetGamepadAxis(0, GamepadAxis.LeftX, -1f);
        f.T.Frames(30);
        Assert.Equal(-1f, input.Horizontal);
        f.T.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 1f);
        int frames = 0;
        // A swing from -1 to 1 in 0.1 s is 6 frames at 60 a second, and one more is allowed for
        // rounding. At sensitivity 1 it would be about 12. The limit of 60 ends the loop if the
        // wheel never gets there.
        while (input.Horizontal < 1f && frames < 60) { f.T.Frame(); frames++; }
        Assert.InRange(frames, 6, 7);
    }

    /// <summary>
    /// The cap is chosen before the switch exists, so a switch that began with a rate of its own
    /// would overwrite 144 on its first frame.
    /// </summary>
    [Fact]
    public void The_frame_rate_switch_starts_at_the_cap_the_player_chose()
    {
        using var t = new TestHost();
        GameOptions.For(t.Host).FrameRateCap = 144;
        var canvas = UiFactory.CreateCanvas();
        var s = WidgetLayouts.FrameSwitch(canvas.Transform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 40), 16f, Color.White);
        t.Frame();
        Assert.Equal(144, App.TargetFrameRate);
        Assert.Equal("Max FPS: 144", s.CurrentFpsText!.Value);
        s.OnPointerClick(new PointerEventData());
        Assert.Equal(60, App.TargetFrameRate);
        // A click stores the new cap as well as applying it, so the next run starts with 60.
        Assert.Equal(60, Prefs.GetInt(GameOptions.FrameRateCapKey));
    }

    [Fact]
    public void A_stored_value_out_of_range_reads_as_the_default_and_the_ends_of_each_range_are_kept()
    {
        // what an old or hand-edited preferences file may hold
        using var t = new TestHost();
        // This one object is read after each change to Prefs, so its getters have to look the
        // value up again and not keep an earlier one.
        var o = GameOptions.For(t.Host);
        // The level is taken before any quality is stored, which makes it the fallback expected
        // for levels out of range.
        int levels = t.Host.App.QualityNames.Length, platform = t.Host.App.QualityLevel;
        // Whole numbers out of range go to the default, not to the nearest end: a cap of 1001
        // reads as 60, not 1000. Quality levels count from 0, so levels - 1 is the last valid one
        // and levels is already too high.
        var ints = new (string Key, int Stored, Func<int> Read, int Expected)[]
        {
            (GameOptions.FrameRateCapKey, 0, () => o.FrameRateCap, 0),
            (GameOptions.FrameRateCapKey, 1000, () => o.FrameRateCap, 1000),
            (GameOptions.FrameRateCapKey, 1001, () => o.FrameRateCap, 60),
            (GameOptions.FrameRateCapKey, -1, () => o.FrameRateCap, 60),
            (GameOptions.QualityKey, levels - 1, () => o.QualityLevel, levels - 1),
            (GameOptions.QualityKey, levels, () => o.QualityLevel, platform),
            (GameOptions.QualityKey, -1, () => o.QualityLevel, platform),
            (GameOptions.AntiAliasingKey, (int)AntiAliasingMode.Msaa4x, () => (int)o.AntiAliasing, (int)AntiAliasingMode.Msaa4x),
            (GameOptions.AntiAliasingKey, 7, () => (int)o.AntiAliasing, (int)AntiAliasingMode.ByQuality),
            (GameOptions.TrafficDensityKey, (int)TrafficDensity.High, () => (int)o.TrafficDensity, (int)TrafficDensity.High),
            (GameOptions.TrafficDensityKey, 9, () => (int)o.TrafficDensity, (int)TrafficDensity.Normal),
        };
        foreach (var (key, stored, read, expected) in ints)
        {
            Prefs.SetInt(key, stored);
            Assert.True(expected == read(), $"{key} = {stored}: read {read()}, expected {expected}");
        }

        // Finite decimals are pulled to the nearest end instead: a volume of -0.5 reads as 0 and a
        // field of view of 10 as the minimum. NaN and infinity have no usable nearest value and
        // read as the default.
        var floats = new (string Key, float Stored, Func<float> Read, float Expected)[]
        {
            (GameOptions.MasterVolumeKey, float.NaN, () => o.MasterVolume, 1f),
            (GameOptions.MasterVolumeKey, 1.5f, () => o.MasterVolume, 1f),
            (GameOptions.MasterVolumeKey, -0.5f, () => o.MasterVolume, 0f),
            (GameOptions.MouseSensitivityKey, float.PositiveInfinity, () => o.MouseSensitivity, 1f),
            (GameOptions.MouseSensitivityKey, 10f, () => o.MouseSensitivity, GameOptions.MaxSensitivity),
            (GameOptions.SteeringSensitivityKey, float.NaN, () => o.SteeringSensitivity, 1f),
            (GameOptions.FieldOfViewKey, float.NaN, () => o.FieldOfView, GameOptions.DefaultFieldOfView),
            (GameOptions.FieldOfViewKey, 10f, () => o.FieldOfView, GameOptions.MinFieldOfView),
        };
        foreach (var (key, stored, read, expected) in floats)
        {
            Prefs.SetFloat(key, stored);
            Assert.True(expected == read(), $"{key} = {stored}: read {read()}, expected {expected}");
        }

        // a window size is kept only from 320 x 200 up to 16384 on a side
        foreach (var (w, h, kept) in new[] { (320, 200, true), (16384, 16384, true), (319, 200, false), (320, 199, false), (16385, 720, false), (1280, 16385, false) })
        {
            Prefs.SetInt(GameOptions.ScreenWidthKey, w);
            Prefs.SetInt(GameOptions.ScreenHeightKey, h);
            // The two sides stand or fall together: one side out of range makes the whole size
            // null, even when the other is valid.
            Assert.True(kept ? o.WindowSize == (w, h) : o.WindowSize == null, $"{w} x {h}: {o.WindowSize}");
        }
    }

    /// <summary>
    /// An empty slot still gets a visible caption, the dash. Both ends of each digit row are
    /// checked, since a row shifted by one would show up there.
    /// </summary>
    [Fact]
    public void Binding_captions_name_keys_the_way_the_keyboard_shows_them()
    {
        // the ends of the digit rows, a named key, one the game spells out and one left as its own name
        foreach (var (key, caption) in new[]
        {
            (Key.None, "—"), (Key.Up, "↑"), (Key.LeftShift, "L Shift"), (Key.RightControl, "R Ctrl"), (Key.Minus, "−"),
            (Key.KeypadPlus, "Num +"), (Key.PageDown, "Page Down"), (Key.BackQuote, "`"),
            (Key.Alpha0, "0"), (Key.Alpha9, "9"), (Key.Keypad0, "Num 0"), (Key.Keypad9, "Num 9"),
            (Key.A, "A"), (Key.F12, "F12"), (Key.Escape, "Escape"),
        })
            Assert.Equal(caption, KeyNames.Of(key));
    }
}
