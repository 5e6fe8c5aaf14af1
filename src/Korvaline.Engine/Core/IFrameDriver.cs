namespace Korvaline.Engine;

/// <summary>Runs the frames of a host in place of the main loop's (see <see cref="GameHost.FrameDriver"/>).</summary>
public interface IFrameDriver
{
    /// <summary>The loop's frame of <paramref name="realDeltaSeconds"/>: run game frames, presentation frames or both.</summary>
    void RunFrame(GameHost host, float realDeltaSeconds);
}
