using Korvaline.Engine;

namespace Korvaline.Tests.Shell;

/// <summary>The loading screen's message cycler when its fades do not run or it has one message to show.</summary>
public class TipCyclerTests
{
    public enum Fades { Run, CanvasDisabled, NoCanvas }

    /// <summary>
    /// Runs the cycler for <paramref name="seconds"/> on a thread of its own, so a cycler that spins for ever
    /// fails the test instead of hanging the run; returns the messages it put up, in order (one each time a
    /// message starts, also when it is the one shown before).
    /// </summary>
    static List<string> Run(string[] messages, Fades fades, float seconds, float fadeDuration = 1f, float messageDuration = 4f)
    {
        var shown = new List<string>();
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                Text text = null!;
                TextDisplay display = null!;
                var scenes = new SceneList().Add("Tips", _ =>
                {
                    var canvas = UiFactory.CreateCanvas();
                    text = UiFactory.CreateText("Tip", fades == Fades.NoCanvas ? null : canvas.Transform, "");
                    if (fades == Fades.CanvasDisabled) canvas.Enabled = false;
                    display = text.Object.AddComponent<TextDisplay>();
                    display.messages = messages;
                    display.fadeDuration = fadeDuration;
                    display.messageDuration = messageDuration;
                });
                using var t = new TestHost(scenes);
                t.Host.Scenes.LoadNow(0);
                int before = -1;
                for (int f = 0; f < seconds * 60f; f++)
                {
                    t.Frame();
                    int now = display.currentIndex;
                    // a new message started: from none, or straight from another one
                    if (now >= 0 && (before < 0 || now != before)) shown.Add(text.Value);
                    before = now;
                }
            }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the message cycler never returned from a frame");
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.ToString());
        return shown;
    }

    [Theory]
    [InlineData(Fades.Run)]
    [InlineData(Fades.CanvasDisabled)]
    [InlineData(Fades.NoCanvas)]
    public void One_message_is_shown_and_kept(Fades fades)
    {
        var shown = Run(new[] { "Hold Space for the hand brake" }, fades, 20f);
        Assert.Equal(new[] { "Hold Space for the hand brake" }, shown);
    }

    [Theory]
    [InlineData(Fades.CanvasDisabled)]
    [InlineData(Fades.NoCanvas)]
    public void Several_messages_whose_fade_never_runs_still_change_and_never_stall_a_frame(Fades fades)
    {
        var shown = Run(new[] { "a", "b", "c" }, fades, 20f);
        // alpha never leaves 0, so each message is replaced once its time is up
        Assert.InRange(shown.Count, 4, 6);
        for (int i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
    }

    [Fact]
    public void With_two_messages_they_take_turns()
    {
        var shown = Run(new[] { "a", "b" }, Fades.Run, 60f, fadeDuration: 0.1f, messageDuration: 0.5f);
        Assert.True(shown.Count > 40, $"only {shown.Count} messages in 60 s");
        for (int i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
    }
}
