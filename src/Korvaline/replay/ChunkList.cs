namespace Korvaline;

/// <summary>
/// An append-only list in fixed chunks: growing it never copies what is there (a long recording stays cheap), and
/// a chunk is allocated only every <see cref="ChunkSize"/> items.
/// </summary>
public sealed class ChunkList<T> : IEnumerable<T> where T : struct
{
    public const int ChunkSize = 4096;
    readonly List<T[]> _chunks = new();

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _chunks[index / ChunkSize][index % ChunkSize];
        }
    }

    public void Add(T item)
    {
        int c = Count / ChunkSize;
        if (c == _chunks.Count) _chunks.Add(new T[ChunkSize]);
        _chunks[c][Count % ChunkSize] = item;
        Count++;
    }

    /// <summary>Makes room for <paramref name="items"/> in total without further allocation.</summary>
    public void Reserve(int items)
    {
        while (_chunks.Count * ChunkSize < items) _chunks.Add(new T[ChunkSize]);
    }

    public void Clear() => Count = 0;

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return _chunks[i / ChunkSize][i % ChunkSize];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Keeps the first <paramref name="count"/> items.</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);
}
