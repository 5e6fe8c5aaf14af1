namespace Korvaline.Engine;

/// <summary>The mouse cursor's lock mode: free, locked to the window centre and hidden (mouse look), or kept inside the window.</summary>
public enum CursorLockMode { None = 0, Locked = 1, Confined = 2 }
