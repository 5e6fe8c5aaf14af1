namespace Korvaline.Engine;

/// <summary>Mixer group a source plays through; each has its own gain (the Options screen sets them).</summary>
public enum AudioBus { Engine = 0, Tyres = 1, Effects = 2, Ambience = 3, Music = 4, UI = 5 }
