using System.Runtime.CompilerServices;

namespace Korvaline.Engine;

/// <summary>A component or engine system whose own state belongs in the simulation's hash.</summary>
public interface IStateHashed
{
    void HashState(StateHasher h);
}
