/*
 * Decides whether a popup is due from a list of levels and one level number kept in Prefs.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Storage;


namespace TarvelSDKSlim;

/// <summary>Opens once at each listed level.</summary>
[Serializable]
public class FeedbackPopupOpenBasicLogic : FeedbackPopupOpenLogicBase, IClonedByFields
{
    private const string k_LastLevelShownKey = "FeedbackPopupOpenBasicLogic_LastLevelShown";

    public List<int> OpenOnLevels = new();

    public int m_LastLevelShown
    {
        get => Prefs.GetInt(k_LastLevelShownKey, 0);
        set => Prefs.SetInt(k_LastLevelShownKey, value);
    }

    public override bool ShouldOpen()
    {
        var level = StorageManager.Instance.CurrentLevel;
        // Only the latest level is remembered: with 3 and 5 listed, playing 3, 5, 3 gives true
        // each time.
        if (!OpenOnLevels.Contains(level) || m_LastLevelShown == level)
        {
            return false;
        }

        // Asking records the level, so a second call there returns false.
        m_LastLevelShown = level;
        return true;
    }
}
