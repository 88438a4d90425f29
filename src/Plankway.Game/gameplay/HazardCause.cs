using Plankway.Engine.Core;

namespace Plankway.Game.Gameplay;

/// <summary>Sits on a deadly ("Die") object and says what kind of hazard it is, so a lost run can say what ended it.</summary>
public class HazardCause : Behaviour
{
    public eLossCause Cause = eLossCause.Wall;

    /// <summary>The cause named by the object touched or by its nearest parent that names one; a wall's face when none does.</summary>
    public static eLossCause Of(SceneObject i_Touched)
    {
        for (var node = i_Touched.Node; node != null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<HazardCause>() is { } named)
            {
                return named.Cause;
            }
        }

        return eLossCause.Wall;
    }
}
