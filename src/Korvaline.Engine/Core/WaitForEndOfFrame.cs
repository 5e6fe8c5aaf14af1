/*
 * Carries no data, so Wait.EndOfFrame can share one instance.
 */
namespace Korvaline.Engine;

public sealed class WaitForEndOfFrame { }
