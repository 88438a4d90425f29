using Plankway.Engine.Core;

namespace Plankway.Engine.Tweening;

/// <summary>Tells whether a tween's target object has been destroyed, so that its tween ends quietly.</summary>
internal static class TweenTargets
{
    public static bool IsGone(object? target) => target switch
    {
        null => false,
        Node node => node.SceneObject.IsDestroyed,
        Component component => component.IsDestroyed,
        SceneObject sceneObject => sceneObject.IsDestroyed,
        _ => false,
    };
}
