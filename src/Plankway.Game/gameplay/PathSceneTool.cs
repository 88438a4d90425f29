using Plankway.Engine.Core;
using Plankway.Engine.Paths;

namespace Plankway.Game.Gameplay;

/// <summary>Base of components bound to a bezier path.</summary>
public abstract class PathSceneTool : Behaviour
{
    /// <summary>Raised when the component is destroyed.</summary>
    public event Action onDestroyed = static () => { };

    /// <summary>The path component this tool builds from.</summary>
    public PathHolder? pathCreator;

    /// <summary>Editor-time rebuild switch; no effect at run time.</summary>
    public bool autoUpdate = true;

    /// <summary>The path component's vertex path.</summary>
    public VertexPath? path => pathCreator?.VertexPath;

    /// <summary>Rebuilds from the path.</summary>
    public void UpdatePath() => PathUpdated();

    /// <summary>Editor-time refresh; nothing happens at run time.</summary>
    public void TriggerUpdate()
    {
    }

    protected abstract void PathUpdated();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        onDestroyed();
    }
}
