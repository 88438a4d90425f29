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
    public enum e_EnumGameMode
    {
        Prepareing = 0,
        Playing = 1,
        gameover = 2,
        gamecomplete = 3,
    }

    /// <summary>The current gameplay mode; kept across scene loads until a level is created.</summary>
    public static e_EnumGameMode Mode { get; set; }

    /// <summary>Colours cycled over the 100 finish platforms.</summary>
    public Material[] Complate_Stair_Materials = Array.Empty<Material>();

    /// <summary>One template per track, indexed by the track index 0–9.</summary>
    public List<SceneObject> Total_Path_ = new();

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

        // 1. The track for this level: levels 1–9 use tracks 1–9, from 10 on the level modulo 10.
        var level = CurrentLevelID;
        LevelID = level >= 10 ? level % 10 : level;
        var index = LevelID;

        // 2.
        Mode = e_EnumGameMode.Prepareing;

        // 3. The number labels start invisible.
        if (NumberMaterial != null)
        {
            Tweens.To(NumberMaterial, () => NumberMaterial.Color, c => NumberMaterial.Color = c, Color.FromBytes(255, 255, 255, 0), 0f);
        }

        // 4. Clone the track and take its road builder.
        if (index < 0 || index >= Total_Path_.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(Total_Path_), index, $"no track template for track index {index} (there are {Total_Path_.Count})");
        }

        var track = SceneObject.Clone(Total_Path_[index]);
        track.SetActive(true);
        Path = track.GetComponent<RoadMeshCreator>();

        // 5. Build the road.
        Path?.UpdatePath();
    }
}
