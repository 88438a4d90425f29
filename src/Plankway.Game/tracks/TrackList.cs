using System.Collections;

namespace Plankway.Game.Tracks;

/// <summary>
/// The ten tracks' entries as a read-only list that asks for each entry only when it is indexed or reached by an
/// enumeration, so that handing the list around reads and builds nothing.
/// </summary>
internal sealed class TrackList<T> : IReadOnlyList<T>
{
    private readonly Func<int, T> m_Get;

    public TrackList(Func<int, T> get) => m_Get = get;

    public int Count => TrackLibrary.TrackCount;

    public T this[int index] => m_Get(index);

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return m_Get(i);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
