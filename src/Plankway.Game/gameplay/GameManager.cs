using System.Diagnostics.CodeAnalysis;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Tweening;
using TarvelSDKSlim;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The level manager: picks the track for the stored level, clones it and has it build its road. Holds the gameplay
/// mode that the runner, the HUD and the camera follow.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    /// <summary>The gameplay mode of the level, separate from the framework's game state.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    public enum e_EnumGameMode
    {
        Prepareing = 0,
        Playing = 1,
        gameover = 2,
        gamecomplete = 3,
    }

    private static readonly RunLocal<e_EnumGameMode> s_RunMode = new();

    /// <summary>The current gameplay mode; kept across scene loads until a level is created.</summary>
    public static e_EnumGameMode Mode
    {
        get => s_RunMode.Value;
        set => s_RunMode.Value = value;
    }

    /// <summary>Colours cycled over the 100 finish platforms.</summary>
    public Material[] Complate_Stair_Materials = Array.Empty<Material>();

    /// <summary>
    /// One template per track, indexed by the track index 0–9. The scene hands in the track library's list, whose
    /// templates are built the first time they are indexed, so the level→track rule reads through here without
    /// building all ten tracks before the first level.
    /// </summary>
    public IReadOnlyList<SceneObject> Total_Path_ = Array.Empty<SceneObject>();

    /// <summary>The effect cloned where a coin is picked up.</summary>
    public SceneObject? Coin_partical;

    /// <summary>The win effect switched on by the level-complete sequence.</summary>
    public SceneObject? Win_partical;

    /// <summary>The material of the finish platforms' number labels.</summary>
    public Material? NumberMaterial;

    /// <summary>The track cloned for this level.</summary>
    public RoadMeshCreator? Path;

    /// <summary>Coins picked up in this level.</summary>
    public int Lvl_vise_coin_counter;

    /// <summary>The persisted track index ("LevelID").</summary>
    public int LevelID
    {
        get => StorageManager.Instance.LevelID;
        set => StorageManager.Instance.LevelID = value;
    }

    /// <summary>The framework's current level.</summary>
    public int CurrentLevelID => StorageManager.Instance.CurrentLevel;

    /// <summary>The persisted coin total ("CoinCounter").</summary>
    public int CoinCounter
    {
        get => StorageManager.Instance.CoinCounter;
        set => StorageManager.Instance.CoinCounter = value;
    }

    /// <summary>Adds coins to the persisted total without wrapping past the int range.</summary>
    public void AddCoins(int i_Amount) => StorageManager.Instance.AddCoins(i_Amount);

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();

        // Levels 1–9 use tracks 1–9; from 10 on the tracks repeat, so the level modulo 10 picks one.
        var level = CurrentLevelID;
        LevelID = level >= 10 ? level % 10 : level;
        var index = LevelID;

        // Nothing moves until the player taps the prompt.
        Mode = e_EnumGameMode.Prepareing;

        // The finish platforms' number labels start invisible; they fade in once 70 % of the track is behind the runner.
        if (NumberMaterial != null)
        {
            Tweens.To(NumberMaterial, () => NumberMaterial.Color, c => NumberMaterial.Color = c, Color.FromBytes(255, 255, 255, 0), 0f);
        }

        // A missing template is a broken scene, not a level to skip: say which index was asked for.
        var templates = Total_Path_;
        if (index < 0 || index >= templates.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(Total_Path_), index, $"no track template for track index {index} (there are {templates.Count})");
        }

        var track = SceneObject.Clone(templates[index]);
        track.SetActive(true);
        Path = track.GetComponent<RoadMeshCreator>();

        // The road mesh is built from the cloned path now, so the first frame already stands on it.
        Path?.UpdatePath();
    }
}
