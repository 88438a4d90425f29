using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The shop: every runner skin with its price, bought with the stored coins. A tap on a skin not owned buys it when
/// the coins cover its price (and wears it at once); on one owned, wears it. The game holds still while the shop is
/// open, as it does under the settings.
/// </summary>
public class ShopScreen : TimeHoldingScreen
{
    /// <summary>Seconds the "not enough coins" line stays.</summary>
    public const float MessageSeconds = 1.6f;

    /// <summary>One tile per skin, in <see cref="RunnerSkin.All"/>'s order.</summary>
    public Image[] Tiles = [];

    /// <summary>Each tile's price, "OWNED" or "WEARING".</summary>
    public Text[] TileStatus = [];

    /// <summary>The coin total shown in the shop.</summary>
    public Text? CoinText;

    /// <summary>The line under the tiles: what the last tap did.</summary>
    public Text? Message;

    [NonSerialized]
    private float m_MessageLeft;

    /// <summary>What the last tap on a tile did (for the screen's own line and the tests).</summary>
    public SkinWardrobe.ePurchase? LastPurchase { get; private set; }

    protected override void OnOpening()
    {
        LastPurchase = null;
        m_MessageLeft = 0f;
        Message?.SceneObject.SetActive(false);
        Refresh();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (m_MessageLeft > 0f)
        {
            m_MessageLeft -= Clock.UnscaledDeltaTime;
            if (m_MessageLeft <= 0f)
            {
                Message?.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>A tap on the tile of skin <paramref name="i_Index"/>.</summary>
    public void OnTile(int i_Index)
    {
        if (SkinWardrobe.Owns(i_Index))
        {
            SkinWardrobe.Select(i_Index);
            SoundManager.Instance.PlayUIClickSound();
            Refresh();
            return;
        }

        var result = SkinWardrobe.Buy(i_Index);
        LastPurchase = result;
        SoundManager.Instance.PlayUIClickSound();
        if (result == SkinWardrobe.ePurchase.NotEnoughCoins)
        {
            var short_ = RunnerSkin.All[i_Index].Price - StorageManager.Instance.CoinCounter;
            Say("NEED " + short_.ToString(CultureInfo.InvariantCulture) + " MORE COINS", Color.FromHex("#FF5A5F"));
        }
        else if (result == SkinWardrobe.ePurchase.Bought)
        {
            Say(RunnerSkin.All[i_Index].Name + " IS YOURS!", Color.FromHex("#2FAE5A"));
            if (!Managers.IsInstanceNull)
            {
                Managers.Instance.HapticManager?.Haptic(eHapticKind.Success);
            }
        }

        Refresh();
    }

    private void Say(string i_Text, Color i_Colour)
    {
        if (Message == null)
        {
            return;
        }

        Message.Value = i_Text;
        Message.Color = i_Colour;
        Message.SceneObject.SetActive(true);
        m_MessageLeft = MessageSeconds;
    }

    /// <summary>Shows each skin as the store has it, and the coins.</summary>
    public void Refresh()
    {
        var worn = SkinWardrobe.SelectedIndex;
        for (var i = 0; i < Tiles.Length && i < RunnerSkin.All.Count; i++)
        {
            var owned = SkinWardrobe.Owns(i);
            if (i < TileStatus.Length)
            {
                TileStatus[i].Value = i == worn ? "WEARING" : owned ? "OWNED" : RunnerSkin.All[i].Price.ToString(CultureInfo.InvariantCulture);
            }

            // The worn skin's tile is ringed in green; skins not owned sit on a grey card.
            Tiles[i].Color = i == worn ? Color.FromHex("#3DCB6C") : owned ? Color.FromHex("#EEF2F8") : Color.FromHex("#D5DAE3");
        }

        if (CoinText != null)
        {
            CoinText.Value = StorageManager.Instance.CoinCounter.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Closes the shop (the X and DONE buttons).</summary>
    public void CloseScreen()
    {
        SoundManager.Instance.PlayUIClickSound();
        Close();
    }
}
