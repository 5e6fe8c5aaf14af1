using Korvaline.Engine;

namespace Korvaline;

/// <summary>What the replay viewer shows and the player clicks: made by the content's layout, driven by the viewer.</summary>
public sealed class ReplayViewerView
{
    /// <summary>The viewer's canvas (kept across the scene reloads of a replay).</summary>
    public required Canvas Canvas;
    /// <summary>The bar along the bottom; hidden with the rest of the controls when they are not wanted.</summary>
    public required SceneObject Controls;
    public required Text Title;
    public required Text Time;
    public required Text Speed;
    public required Text CameraLabel;
    public required Text HudLabel;
    public required Text PlayLabel;
    /// <summary>The timeline: clicked or dragged to a point of the drive.</summary>
    public required RectTransform Timeline;
    public required Image TimelineFill;
    /// <summary>How far the re-simulation has got while it catches up to a point further on.</summary>
    public required Image SeekFill;
    public required Text Message;
    public required SceneObject MessageBox;
    /// <summary>The buttons and what each does (see <see cref="ReplayViewer.Command"/>).</summary>
    public readonly List<(Button Button, ReplayViewer.Command Command)> Buttons = new();
}
