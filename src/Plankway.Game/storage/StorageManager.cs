using Plankway.Engine.Core;
using Plankway.Engine.Storage;


namespace TarvelSDKSlim;

/// <summary>The game's storage manager: the framework's values plus the game's own.</summary>
[ExecutionOrder(eExecutionOrder.StorageManager)]
public class StorageManager : StorageManagerBase
{
    public const string k_LevelID = "LevelID";
    public const string k_CurrentLevelID = "CurrentLevelID";
    public const string k_CoinCounter = "CoinCounter";

    /// <summary>The highest track index (ten tracks, 0 to 9).</summary>
    public const int k_LastTrackIndex = 9;

    /// <summary>A spare memory-only value.</summary>
    [NonSerialized]
    public int ExtendedVariableNonPersistent;

    /// <summary>Track index of the current level.</summary>
    public int LevelID
    {
        get => ReadInRange(k_LevelID, 0, 0, k_LastTrackIndex);
        set => Prefs.SetInt(k_LevelID, value);
    }

    public int CurrentLevelID
    {
        get => Prefs.GetInt(k_CurrentLevelID, 0);
        set => Prefs.SetInt(k_CurrentLevelID, value);
    }

    /// <summary>Coins owned.</summary>
    public int CoinCounter
    {
        get => Prefs.GetInt(k_CoinCounter, 0);
        set
        {
            Prefs.SetInt(k_CoinCounter, value);
            CoinCounterChanged?.Invoke();
        }
    }

    /// <summary>Raised after the coin total is written, so that a view of it need not read the store every frame.</summary>
    [field: NonSerialized]
    public event Action? CoinCounterChanged;

    /// <summary>Adds coins to the stored total; the total saturates at the int range rather than wrapping.</summary>
    public void AddCoins(int i_Amount)
    {
        var sum = (long)CoinCounter + i_Amount;
        CoinCounter = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }
}
