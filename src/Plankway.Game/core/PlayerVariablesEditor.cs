using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Runner speeds, copied by the path follower on its first frame.</summary>
[Serializable]
public class PlayerVariablesEditor : PlayerVariablesEditorBase, IClonedByFields
{
    /// <summary>Units per second along the path.</summary>
    public float PlayerMoveSpeed = 1.25f;

    /// <summary>Upward speed while building steps.</summary>
    public float PlayerJumpSpeed = 1.32f;

    /// <summary>The world's vertical gravity.</summary>
    public float PlayerLandingSpeed = -2.7f;
}
