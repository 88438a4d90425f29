using Plankway.Engine.Core;


namespace Plankway.Game.Gameplay;

/// <summary>Marks a plank pickup and how many planks it adds.</summary>
public class StairHandler : Behaviour
{
    /// <summary>Set once, by <see cref="Collect"/>: a pile is picked up a single time.</summary>
    public bool Is_collected { get; private set; }

    public int TotalStair = 2;

    [NonSerialized]
    private Action? m_Vanish;

    /// <summary>Removes the pickup at once; made when the pickup is, so that collecting it makes no garbage.</summary>
    public Action Vanish => m_Vanish ??= VanishNow;

    /// <summary>Marks the pile as picked up.</summary>
    public void Collect() => Is_collected = true;

    protected override void OnCreated()
    {
        base.OnCreated();
        _ = Vanish;
    }

    private void VanishNow() => SceneObject.DestroyNow(SceneObject);
}
