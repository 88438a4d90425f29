using Plankway.Engine.Core;


namespace Plankway.Game.Gameplay;

/// <summary>Marks a plank pickup and how many planks it adds.</summary>
public class StairHandler : Behaviour
{
    public bool Is_collected;

    public int TotalStair = 2;

    [NonSerialized]
    private Action? m_Vanish;

    /// <summary>Removes the pickup at once; made when the pickup is, so that collecting it makes no garbage.</summary>
    public Action Vanish => m_Vanish ??= () => SceneObject.DestroyNow(SceneObject);

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Vanish ??= () => SceneObject.DestroyNow(SceneObject);
    }
}
