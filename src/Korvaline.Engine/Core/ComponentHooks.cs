namespace Korvaline.Engine;

/// <summary>Which of the per-step methods a component type overrides; decides the dispatch lists it joins.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0, Update = 1, LateUpdate = 2, PhysicsStep = 4,
}
