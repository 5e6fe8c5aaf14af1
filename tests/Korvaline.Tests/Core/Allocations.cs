namespace Korvaline.Tests.Core;

/// <summary>
/// Counts what a piece of steady-state work allocates on this thread. The runtime's tiered compiler can still
/// allocate here while it swaps optimised code in, so the work is measured in up to a few windows and the first
/// window within the allowance ends it; code that allocates by itself does so in every window.
/// </summary>
public static class Allocations
{
    public sealed record Windows(IReadOnlyList<long> Bytes)
    {
        public long Last => Bytes[^1];
        public override string ToString() => "bytes allocated per window: " + string.Join(", ", Bytes);
    }

    public static Windows Measure(Action window, long allowed = 0, int attempts = 4)
    {
        var bytes = new List<long>();
        for (int i = 0; i < attempts; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (bytes[^1] <= allowed) break;
        }
        return new Windows(bytes);
    }
}
