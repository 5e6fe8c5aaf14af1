using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Players;

public class PauseMenuTests
{
    [Fact]
    public void Escape_pauses_and_resumes_with_the_players_time_scale_and_help_shows_only_on_the_first_start()
    {
        using var t = new TestHost();
        var menu = PauseMenuLayout.Create();
        t.Frame();
        Assert.True(menu.HelpPanel!.ActiveSelf);         // first start: the controls are shown once
        Assert.Equal(1, Prefs.GetInt(PauseMenu.HelpShownKey));
        t.Input.Press(Key.Escape); t.Frame(); t.Input.Release(Key.Escape); t.Frame();
        Assert.False(menu.HelpPanel.ActiveSelf);        // Escape first closes the help
        Assert.False(menu.IsPaused);

        Time.TimeScale = 1.5f;
        t.Input.Press(Key.Escape); t.Frame(); t.Input.Release(Key.Escape); t.Frame();
        Assert.True(menu.IsPaused);
        Assert.True(menu.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        double gameTime = t.Host.TimeState.GameTime;
        t.Frames(10);
        Assert.Equal(gameTime, t.Host.TimeState.GameTime);

        menu.ResumeButton!.Press();
        Assert.False(menu.IsPaused);
        Assert.Equal(1.5f, Time.TimeScale);

        t.Input.Press(Key.F1); t.Frame(); t.Input.Release(Key.F1); t.Frame();
        Assert.True(menu.HelpPanel.ActiveSelf);

        // A second start of the scene does not show the help by itself.
        var again = PauseMenuLayout.Create();
        t.Frame();
        Assert.False(again.HelpPanel!.ActiveSelf);
    }
}
