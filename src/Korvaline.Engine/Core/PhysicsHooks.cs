namespace Korvaline.Engine;

// The physics layer completes these (partial) types; the core only needs their names for the callbacks.

/// <summary>One contact report between this body and another collider after a physics step.</summary>
public sealed partial class Contact { }

/// <summary>Base of every collider shape.</summary>
public abstract partial class Collider : Component { }
