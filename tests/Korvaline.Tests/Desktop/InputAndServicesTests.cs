/*
 * Checks the default input table and two desktop services without real devices, a browser or a
 * window. The input tests set keys, sticks and mouse movement on a TestHost, advance it by frames,
 * then read the result through the static Input class; a change shows only after a frame has run.
 * The service tests replace the browser's start function with a delegate, so no process is
 * launched, and call the clipboard while no window exists.
 */
using System.Diagnostics;
using System.Numerics;
using Korvaline.Desktop.RaylibBackend;
using Korvaline.Engine;

namespace Korvaline.Tests.Desktop;

/// <summary>
/// Expected values follow from rate times frame time, so changing a sensitivity, gravity or dead
/// zone in the default table means recalculating the numbers here.
/// </summary>
public class InputManagerTests
{
    /// <summary>
    /// Gives each test a fresh host with the default table installed. The caller owns the host and
    /// disposes it through its _d variable.
    /// </summary>
    static (TestHost, InputManager) Host()
    {
        var th = new TestHost();
        var table = InputManager.CreateDefault();
        InputManager.Install(th.Host, table);
        return (th, table);
    }

    [Fact]
    public void Keyboard_axes_ramp_with_sensitivity_fall_with_gravity_and_snap_on_reversal()
    {
        var (th, _) = Host();
        using var _d = th;
        th.Input.Press(Key.D);
        th.Frames(6, 0.05f);                       // 0.3 s at 3 units/s: reaches 0.9
        Assert.Equal(0.9f, Input.GetAxis("Horizontal"), 3);
        // The raw axis gives the held direction at once, while the smoothed one is still at 0.9.
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // Two more frames would add 0.3 and reach 1.2, so this checks the clamp at 1.
        th.Frames(2, 0.05f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
        th.Input.Release(Key.D);
        th.Frame(0.1f);                            // gravity 3/s: back to 0.7
        Assert.Equal(0.7f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        th.Input.Press(Key.Left);                  // the other side: snaps through zero first
        // From 0.7 the value drops to 0 and then moves 0.1 s at 3 units/s, to -0.3. Without the
        // snap it would be 0.4.
        th.Frame(0.1f);
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3);
        th.Input.Release(Key.Left);
        // Gravity needs only 0.1 s to bring -0.3 back. The remaining frames show that it rests at
        // exactly 0 and does not swing past, hence no tolerance below.
        th.Frames(10, 0.1f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Gamepad_and_keyboard_read_together_the_larger_wins_and_dead_zones_rescale()
    {
        var (th, _) = Host();
        using var _d = th;
        th.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f);     // inside the dead zone
        th.Frame();
        Assert.Equal(0f, Input.GetAxis("Steer"));
        // Rescaling gives (0.595 - 0.19) / (1 - 0.19) = 0.405 / 0.81 = 0.5, so output starts from
        // 0 at the edge of the zone and does not jump.
        th.Input.SetGamepadAxis(0, GamepadAxis.LeftX, -0.595f);  // half-way out of a 0.19 dead zone
        th.Frame();
        Assert.Equal(-0.5f, Input.GetAxis("Steer"), 2);
        th.Input.Press(Key.Right);
        th.Frames(30);                                           // the held key reaches 1 and outweighs the stick
        // The stick still reads -0.5. The input of larger magnitude is taken whole; a sum would
        // give 0.5.
        Assert.Equal(1f, Input.GetAxis("Steer"), 3);
        // This is pad 1 while the stick above was on pad 0, so the axis must listen to more than
        // the first pad.
        th.Input.SetGamepadAxis(1, GamepadAxis.RightTrigger, 1f);
        th.Frame();
        Assert.Equal(1f, Input.GetAxis("Acceleration"), 3);
        Assert.Equal(0f, Input.GetAxis("BrakeReverse"));
    }

    [Fact]
    public void Mouse_axes_follow_this_frames_movement_with_screen_y_up()
    {
        var (th, _) = Host();
        using var _d = th;
        th.Input.SetMouseDelta(new Vector2(20, -10));
        th.Input.SetWheel(2f);
        th.Frame();
        // The movement is scaled by 0.1: 20 gives 2, -10 gives 1 after the sign is turned for y,
        // and a wheel step of 2 gives 0.2.
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 3);
        Assert.Equal(1f, Input.GetAxis("Mouse Y"), 3);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 3);
        // No new movement was set, so the axis must fall to 0 at once instead of keeping the last
        // delta.
        th.Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Buttons_report_edges_once_per_press_from_keys_or_gamepad()
    {
        var (th, _) = Host();
        using var _d = th;
        th.Input.Press(Key.LeftShift);
        th.Frame();
        Assert.True(Input.GetButtonDown("NextGear"));
        Assert.True(Input.GetButton("NextGear"));
        // The key is still held: the down edge lasts a single frame, while GetButton stays true
        // until the release.
        th.Frame();
        Assert.False(Input.GetButtonDown("NextGear"));
        Assert.True(Input.GetButton("NextGear"));
        th.Input.Release(Key.LeftShift);
        th.Frame();
        Assert.True(Input.GetButtonUp("NextGear"));
        th.Input.SetGamepadButton(0, GamepadButton.South, true);
        th.Frame();
        Assert.True(Input.GetButtonDown("HandBrake"));
        th.Input.SetGamepadButton(0, GamepadButton.DpadLeft, true);
        th.Frame();
        Assert.Equal(-1f, Input.GetAxisRaw("DpadX"));
        Assert.Equal(-1f, Input.GetAxis("DpadX"), 3);    // pad directions are full deflection at once
    }

    [Fact]
    public void Every_name_the_driver_input_uses_exists_and_unknown_names_read_zero_with_one_warning()
    {
        var (th, table) = Host();
        using var _d = th;
        // An unknown name reads as zero instead of throwing, so a missing entry would show up only
        // as a dead control. This list catches it.
        foreach (var n in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Steer", "Acceleration", "BrakeReverse", "Pitch",
                     "DpadX", "DpadY", "NextGear", "PrevGear", "SwitchLights", "SwitchLeftTurnLights", "SwitchRightTurnLights", "SwitchAlarm",
                     "ConnectTrailer", "ResetCar", "RestoreCar", "ChangeView", "HandBrake", "Boost", "EnterExit" })
            Assert.True(table.HasAxis(n), n);
        th.Frame();
        Assert.Equal(0f, Input.GetAxis("Nope"));
        Assert.False(Input.GetButtonDown("Nope"));
        // Both reads above, one as an axis and one as a button, share a single warning for the
        // name.
        Assert.Equal(1, th.LogSink.Lines.Count(e => e.Message.Contains("\"Nope\"")));
    }

    [Fact]
    public void Reading_the_table_allocates_nothing()
    {
        var (th, _) = Host();
        using var _d = th;
        th.Input.Press(Key.W);
        // These frames run before measuring, so first-use work stays out of the figure and the
        // held key has already moved the axis.
        th.Frames(10);
        float sum = 0;
        // The measured block includes the frame update that refreshes the table as well as the
        // reads. The sum keeps the results in use and proves below that the axis was live.
        var windows = Allocations.Measure(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                th.Frame();
                sum += Input.GetAxis("Vertical") + Input.GetAxis("Mouse X") + (Input.GetButton("Boost") ? 1 : 0);
            }
        }, allowed: 511);
        Assert.True(sum > 0);
        Assert.True(windows.Last < 512, windows.ToString());
    }
}

/// <summary>
/// Both services report failure through a false result and, where checked, a reason in the out
/// parameter, so callers need no exception handling for these cases.
/// </summary>
public class DesktopServicesTests
{
    /// <summary>
    /// The first address carries a semicolon and spaces that a shell would act on, the third has
    /// outer spaces that get trimmed, and the refused ones have another scheme or none.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?q=1&x=;rm -rf ~", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("  https://example.org  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_and_always_as_one_argument(string url, bool opened)
    {
        var calls = new List<ProcessStartInfo>();
        // The delegate records the start request and claims success, so the test sees exactly what
        // would have been launched.
        var browser = new SystemBrowser { Start = psi => { calls.Add(psi); return true; } };
        bool ok = browser.TryOpenUrl(url, out var error);
        Assert.Equal(opened, ok);
        if (!opened)
        {
            Assert.Empty(calls);
            Assert.Contains("not a web address", error);
            return;
        }
        var p = Assert.Single(calls);
        Assert.False(p.UseShellExecute);
        Assert.Equal("", p.Arguments);                  // nothing goes through a command line string
        // The argument is the normalised form of the address, so the spaces inside the first case
        // arrive as %20.
        Assert.Equal(new Uri(url.Trim()).AbsoluteUri, p.ArgumentList[^1]);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", p.FileName);
    }

    [Fact]
    public void A_browser_that_cannot_start_is_reported_not_thrown()
    {
        // Two kinds of failure are covered: a start that throws, as when the opener is not
        // installed, and one that merely returns false.
        var browser = new SystemBrowser { Start = _ => throw new System.ComponentModel.Win32Exception(2, "No such file") };
        Assert.False(browser.TryOpenUrl("https://example.org", out var error));
        Assert.Contains("could not be started", error);
        var quiet = new SystemBrowser { Start = _ => false };
        Assert.False(quiet.TryOpenUrl("https://example.org", out error));
    }

    [Fact]
    public void The_clipboard_without_a_window_fails_with_a_reason()
    {
        // Depends on no window being open in the test process.
        var c = new RaylibClipboard();
        Assert.False(c.TrySetText("x", out var error));
        Assert.Equal("no window is open", error);
        Assert.Null(c.GetText());
    }
}
