using Plankway.Engine.Storage;
using TarvelSDKSlim;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The skins a player owns, the one worn, and the win panel's progress towards the next free one, kept in the store
/// under keys of the game's own. A value that makes no sense (damaged, edited, or from a later version) is read as
/// the default rather than trusted: the classic skin, owned and worn, with no progress.
/// </summary>
public static class SkinWardrobe
{
    /// <summary>One bit per skin owned; the classic skin's bit is implied.</summary>
    public const string OwnedKey = "PlankwaySkinsOwned";

    public const string SelectedKey = "PlankwaySkinSelected";

    /// <summary>Wins counted towards the next free skin, 0 to <see cref="WinsPerUnlock"/> − 1.</summary>
    public const string ProgressKey = "PlankwaySkinUnlockWins";

    /// <summary>Wins that fill the unlock bar.</summary>
    public const int WinsPerUnlock = 4;

    private static int AllBits => (1 << RunnerSkin.All.Count) - 1;

    /// <summary>The owned skins as a bit set, always with the classic skin.</summary>
    public static int OwnedBits => (Prefs.GetInt(OwnedKey, 0) & AllBits) | (1 << RunnerSkin.DefaultIndex);

    public static bool Owns(int i_Index) => i_Index >= 0 && i_Index < RunnerSkin.All.Count && (OwnedBits & (1 << i_Index)) != 0;

    /// <summary>The skin worn: the stored one when it exists and is owned, else the classic skin.</summary>
    public static int SelectedIndex
    {
        get
        {
            var stored = Prefs.GetInt(SelectedKey, RunnerSkin.DefaultIndex);
            return Owns(stored) ? stored : RunnerSkin.DefaultIndex;
        }
    }

    public static RunnerSkin Selected => RunnerSkin.All[SelectedIndex];

    /// <summary>Wins towards the next free skin (0 when the stored count is out of range).</summary>
    public static int UnlockProgress
    {
        get
        {
            var stored = Prefs.GetInt(ProgressKey, 0);
            return stored >= 0 && stored < WinsPerUnlock ? stored : 0;
        }
    }

    /// <summary>The cheapest skin not owned yet, or null when every one is.</summary>
    public static RunnerSkin? NextLocked
    {
        get
        {
            foreach (var skin in RunnerSkin.All)
            {
                if (!Owns(skin.Index))
                {
                    return skin;
                }
            }

            return null;
        }
    }

    /// <summary>Wears an owned skin; false (and nothing changes) for one not owned.</summary>
    public static bool Select(int i_Index)
    {
        if (!Owns(i_Index))
        {
            return false;
        }

        Prefs.SetInt(SelectedKey, i_Index);
        return true;
    }

    /// <summary>What happened to a purchase.</summary>
    public enum ePurchase
    {
        Bought,
        AlreadyOwned,
        NotEnoughCoins,
        NoSuchSkin,
    }

    /// <summary>
    /// Buys a skin with the stored coins and wears it. The price is taken only when the total covers it, so the total
    /// never goes below 0; the coins and the skin are stored together, in the same frame.
    /// </summary>
    public static ePurchase Buy(int i_Index)
    {
        if (i_Index < 0 || i_Index >= RunnerSkin.All.Count)
        {
            return ePurchase.NoSuchSkin;
        }

        if (Owns(i_Index))
        {
            return ePurchase.AlreadyOwned;
        }

        var skin = RunnerSkin.All[i_Index];
        var storage = StorageManager.Instance;
        var coins = storage.CoinCounter;
        if (coins < skin.Price)
        {
            return ePurchase.NotEnoughCoins;
        }

        storage.CoinCounter = coins - skin.Price;
        Grant(i_Index);
        Prefs.SetInt(SelectedKey, i_Index);
        Log("SkinPurchased", skin, skin.Price);
        return ePurchase.Bought;
    }

    /// <summary>
    /// Counts one win towards the next free skin. The fourth fills the bar: that skin is granted (and worn) and the
    /// bar starts again; the granted skin is returned, null otherwise (and always once every skin is owned).
    /// </summary>
    public static RunnerSkin? CountWin()
    {
        var next = NextLocked;
        if (next == null)
        {
            Prefs.SetInt(ProgressKey, 0);
            return null;
        }

        var wins = UnlockProgress + 1;
        if (wins < WinsPerUnlock)
        {
            Prefs.SetInt(ProgressKey, wins);
            return null;
        }

        Prefs.SetInt(ProgressKey, 0);
        Grant(next.Index);
        Prefs.SetInt(SelectedKey, next.Index);
        Log("SkinUnlocked", next, 0);
        return next;
    }

    private static void Grant(int i_Index) => Prefs.SetInt(OwnedKey, OwnedBits | (1 << i_Index));

    private static void Log(string i_Event, RunnerSkin i_Skin, int i_Price)
    {
        if (Managers.IsInstanceNull || Managers.Instance.Analytics is not { } analytics)
        {
            return;
        }

        analytics.LogEvent(i_Event, "Skin", i_Skin.Name, i_Price,
        [
            analytics.kv("Skin", i_Skin.Name),
            analytics.kv("SkinIndex", i_Skin.Index),
            analytics.kv("Price", i_Price),
            analytics.kv("CoinCounter", StorageManager.Instance.CoinCounter),
            analytics.kv("CurrentLevel", analytics.CurrentLevel),
        ]);
    }
}
