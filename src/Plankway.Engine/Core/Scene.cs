namespace Plankway.Engine.Core;

/// <summary>A loaded scene: what one registered builder made.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The order in which the scene was registered.</summary>
    public int BuildIndex { get; }

    /// <summary>Whether this is still the active scene.</summary>
    public bool IsLoaded { get; internal set; }

    public override string ToString() => Name;
}
