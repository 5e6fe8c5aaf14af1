namespace Korvaline.Engine;

/// <summary>Progress of a scene loaded in the background; the switch happens when it reaches 1.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal int TargetIndex;
    internal int FramesLeft;
    /// <summary>0..1; stays at 0.9 while <see cref="AllowSceneActivation"/> is false.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
    bool IWaitCondition.KeepWaiting => !IsDone;
}
