namespace Korvaline.Engine;

/// <summary>Edge smoothing: none, a post-process filter, or 4x multisampling.</summary>
public enum AntiAliasingMode { ByQuality = -1, Off = 0, Fxaa = 1, Msaa4x = 2 }
