using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Gameplay;

/// <summary>
/// Dresses the runner in the skin worn: clothes, hair, the hat, the backpack under the plank stack, and the colour
/// of the steps it lays. Each skin has materials of its own, so the shared look of the game is never changed.
/// </summary>
public class RunnerSkinLook : Behaviour
{
    private static readonly RunLocal<RunnerSkinLook?> s_RunCurrent = new();

    /// <summary>The runner dressed last, for the steps it lays.</summary>
    public static RunnerSkinLook? Current
    {
        get => s_RunCurrent.Value;
        private set => s_RunCurrent.Value = value;
    }

    public MeshRenderer[] ShirtParts = [];

    public MeshRenderer[] TrousersParts = [];

    public MeshRenderer[] HairParts = [];

    public MeshRenderer[] PackParts = [];

    /// <summary>One object per <see cref="eRunnerHat"/> (index 0, no hat, is null); only the worn one is shown.</summary>
    public SceneObject?[] Hats = [];

    /// <summary>The hats' coloured parts, one array per hat.</summary>
    public MeshRenderer[] HatParts = [];

    [NonSerialized]
    private RunnerSkin? m_Worn;

    /// <summary>The skin on the runner now.</summary>
    public RunnerSkin? Worn => m_Worn;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        Current = this;
        Wear(SkinWardrobe.Selected);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }

        base.OnDestroyed();
    }

    protected override void OnFrame()
    {
        // The shop can change the skin before the run starts; cheap to check, and nothing changes mid-run.
        if (GameManager.Mode == GameManager.e_EnumGameMode.Prepareing && !ReferenceEquals(SkinWardrobe.Selected, m_Worn))
        {
            Wear(SkinWardrobe.Selected);
        }
    }

    /// <summary>Puts a skin on the runner.</summary>
    public void Wear(RunnerSkin i_Skin)
    {
        ArgumentNullException.ThrowIfNull(i_Skin);
        m_Worn = i_Skin;
        Paint(ShirtParts, i_Skin.Shirt);
        Paint(TrousersParts, i_Skin.Trousers);
        Paint(HairParts, i_Skin.Hair);
        Paint(PackParts, i_Skin.Pack);
        Paint(HatParts, i_Skin.HatMaterial);
        for (var i = 0; i < Hats.Length; i++)
        {
            Hats[i]?.SetActive(i == (int)i_Skin.Hat);
        }
    }

    /// <summary>Colours a step the runner lays.</summary>
    public void PaintStep(SceneObject i_Step)
    {
        if (m_Worn != null && i_Step.GetComponent<MeshRenderer>() is { } renderer && !ReferenceEquals(renderer.SharedMaterial, m_Worn.Trail))
        {
            renderer.SharedMaterial = m_Worn.Trail;
        }
    }

    private static void Paint(MeshRenderer[] i_Parts, Material i_Material)
    {
        foreach (var part in i_Parts)
        {
            part.SharedMaterial = i_Material;
        }
    }
}
