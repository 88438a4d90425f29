using Plankway.Engine.Core;

namespace Plankway.Engine.Storage;

/// <summary>
/// The run's key-value store as a service of the runtime: what a frame wrote reaches the disk once, at the frame's
/// very end; a pause or a quit writes at once; and everything is on disk before the runtime goes (a store the run
/// made itself is then closed, which stops its writer thread).
/// </summary>
public sealed class StoreService : RuntimeService
{
    private IKeyValueStore? m_Store;
    private bool m_Owned;

    /// <summary>The store; set by the host as it composes the runtime.</summary>
    public IKeyValueStore Store => m_Store ?? throw new InvalidOperationException("the runtime has no store: the host adds it as it starts");

    /// <summary>Uses <paramref name="given"/> (left open when the runtime goes), or the store of <paramref name="dataDirectory"/> when none is given.</summary>
    internal void Open(IKeyValueStore? given, string? dataDirectory)
    {
        m_Owned = given is null;
        m_Store = given ?? KeyValueStoreFactory.CreateDefault(dataDirectory);
    }

    protected internal override void FrameEnd() => m_Store?.Flush();

    protected internal override void SaveNow() => m_Store?.FlushNow();

    protected internal override void Released()
    {
        if (m_Store is null)
        {
            return;
        }

        m_Store.FlushNow();
        if (m_Owned && m_Store is IDisposable owned)
        {
            owned.Dispose();
        }
    }
}

/// <summary>The run's store, read through the runtime that holds it.</summary>
public static class RuntimeStoreExtensions
{
    extension(Runtime runtime)
    {
        /// <summary>The key-value store of this run.</summary>
        public IKeyValueStore Store =>
            runtime.TryGetService<StoreService>(out var service) ? service!.Store : throw new InvalidOperationException("the runtime has no store: the host adds it as it starts");
    }
}
