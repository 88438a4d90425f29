using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// The remote-configuration value set. Each value lives in the key-value store under its key and is read afresh
/// on every use; the local default answers while the store holds nothing for the key.
/// </summary>
[Serializable]
public class FirebaseRemoteConfigBase : IClonedByFields
{
    private const string k_FlushDeviceConfigKey = "FlushDeviceConfig";
    private const string k_FlushDeviceConfigUnset = "-1";

    public int FetchTimeSpanHours = 6;

    /// <summary>The build's reset marker: a build with a new marker drops every stored remote value once.</summary>
    public string FlushDeviceConfig = "1";

    public FirebaseStringValue ConfigVersion = new("ConfigVersion", "0.1");
    public FirebaseIntValue MaxContinueAmount = new("MaxContinueAmount", 1);
    public FirebaseStringValue ABTestVersion = new("ABTestVersion", string.Empty);
    public FirebaseBoolValue IsAdsEnabled = new("IsAdsEnabled", true);
    public FirebaseBoolValue IsBannerEnabled = new("IsBannerEnabled", false);
    public FirebaseBoolValue IsInterstitialEnabled = new("IsInterstitialEnabled", false);
    public FirebaseBoolValue IsRewardVideosEnabled = new("IsRewardVideosEnabled", true);
    public FirebaseBoolValue InterstitalSessionStartEnabled = new("InterstitalSessionStartEnabled", false);
    public FirebaseIntValue InterstitialLevelCompleteCounter = new("InterstitialLevelCompleteCounter", 0);
    public FirebaseIntValue InterstitialLevelFailedCounter = new("InterstitialLevelFailedCounter", 0);

    /// <summary>The Level in which Interstitials will start showing.
    /// Example: Value==2 will show interstitials on level 2 and beyond.</summary>
    public FirebaseIntValue InterstitialMinLevel = new("InterstitialMinLevel", 0);

    public FirebaseIntValue RewardVideoCoolDown = new("RewardVideoCoolDown", 0);
    public FirebaseIntValue InterstitialCoolDown = new("InterstitialCoolDown", 0);
    public FirebaseBoolValue IsTestSuiteEnabled = new("IsTestSuiteEnabled", false);
    public FirebaseBoolValue IsRateUsEnabled = new("IsRateUsEnabled", true);

    /// <summary>Key → value in effect when last filled, in the order a fetch hands them to the backend.</summary>
    public OrderedDictionary<string, object> ConfigDefaults = new();

    public bool IsInterstitialTimeBased => RewardVideoCoolDown.Value > 0 || InterstitialCoolDown.Value > 0;

    private bool IsInterstitialOrRewardVideoDisabled => RewardVideoCoolDown.Value <= 0 || InterstitialCoolDown.Value <= 0;

    /// <summary>Fills the defaults map, then drops stored values when this build carries a new reset marker.</summary>
    public virtual void Prepare()
    {
        SetDefaults();
        flushDeviceConfigIfNeeded();
    }

    /// <summary>Adds every key with its value in effect. A key already in the map is left as it is.</summary>
    public virtual void SetDefaults()
    {
        ConfigDefaults.TryAdd(ConfigVersion.Key, ConfigVersion.Value);
        ConfigDefaults.TryAdd(MaxContinueAmount.Key, MaxContinueAmount.Value);
        ConfigDefaults.TryAdd(ABTestVersion.Key, ABTestVersion.Value);
        ConfigDefaults.TryAdd(IsAdsEnabled.Key, IsAdsEnabled.Value);
        ConfigDefaults.TryAdd(IsBannerEnabled.Key, IsBannerEnabled.Value);
        ConfigDefaults.TryAdd(IsInterstitialEnabled.Key, IsInterstitialEnabled.Value);
        ConfigDefaults.TryAdd(InterstitalSessionStartEnabled.Key, InterstitalSessionStartEnabled.Value);
        ConfigDefaults.TryAdd(InterstitialLevelCompleteCounter.Key, InterstitialLevelCompleteCounter.Value);
        ConfigDefaults.TryAdd(InterstitialLevelFailedCounter.Key, InterstitialLevelFailedCounter.Value);
        ConfigDefaults.TryAdd(InterstitialMinLevel.Key, InterstitialMinLevel.Value);
        ConfigDefaults.TryAdd(IsRewardVideosEnabled.Key, IsRewardVideosEnabled.Value);
        ConfigDefaults.TryAdd(RewardVideoCoolDown.Key, RewardVideoCoolDown.Value);
        ConfigDefaults.TryAdd(InterstitialCoolDown.Key, InterstitialCoolDown.Value);
        ConfigDefaults.TryAdd(IsTestSuiteEnabled.Key, IsTestSuiteEnabled.Value);
        ConfigDefaults.TryAdd(IsRateUsEnabled.Key, IsRateUsEnabled.Value);
    }

    /// <summary>Called when the backend reports ready.</summary>
    public virtual void OnFirebaseInitialized()
    {
    }

    protected virtual void RefrectPropertiesSafe()
    {
    }

    /// <summary>
    /// Fetches from the app-platform backend. Each received value is written through its typed value (so it is
    /// stored at once); the handler hears true when values arrived and false when the fetch failed.
    /// </summary>
    public void Fetch(FirebaseRemoteConfigUpdatedEvent i_CompletionHandler)
    {
        AppPlatformBackend.Current.Fetch(ConfigDefaults, FetchTimeSpanHours, received =>
        {
            if (received == null)
            {
                i_CompletionHandler?.Invoke(false);
                return;
            }

            foreach (var pair in received)
            {
                ApplyReceived(pair.Key, pair.Value);
            }

            i_CompletionHandler?.Invoke(true);
        });
    }

    /// <summary>Writes one received value into the value of the same key; a value of the wrong kind is skipped.</summary>
    internal bool ApplyReceived(string i_Key, object? i_Value)
    {
        // Only a single text, number or truth value can become a remote value: anything else would be stored as
        // 0 or as a type's name.
        if (i_Value is System.Text.Json.JsonElement element)
        {
            i_Value = element.ValueKind switch
            {
                System.Text.Json.JsonValueKind.String => element.GetString(),
                System.Text.Json.JsonValueKind.Number => element.TryGetInt64(out var whole) ? whole : element.GetDouble(),
                System.Text.Json.JsonValueKind.True => true,
                System.Text.Json.JsonValueKind.False => false,
                System.Text.Json.JsonValueKind.Array => Array.Empty<object>(),
                System.Text.Json.JsonValueKind.Object => new object(),
                _ => null,
            };
        }

        var notScalar = i_Value switch
        {
            null => "null",
            string or bool or IConvertible => null,
            System.Collections.IDictionary => "an object",
            System.Collections.IEnumerable => "a list",
            _ => "an object",
        };
        if (notScalar != null)
        {
            if (FindValue(i_Key) != null)
            {
                EngineLog.Warn($"Remote configuration: value of \"{i_Key}\" is {notScalar}, not a single value; keeping {FindValueText(i_Key)}.");
            }

            return false;
        }

        try
        {
            switch (FindValue(i_Key))
            {
                case FirebaseStringValue s:
                    s.Value = Convert.ToString(i_Value, CultureInfo.InvariantCulture) ?? string.Empty;
                    return true;
                case FirebaseIntValue n:
                    n.Value = Convert.ToInt32(i_Value, CultureInfo.InvariantCulture);
                    return true;
                case FirebaseBoolValue b:
                    b.Value = Convert.ToBoolean(i_Value, CultureInfo.InvariantCulture);
                    return true;
                case FirebaseFloatValue f:
                    f.Value = Convert.ToSingle(i_Value, CultureInfo.InvariantCulture);
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            EngineLog.Warn($"Remote configuration: value of \"{i_Key}\" ({i_Value}) is malformed; keeping {FindValueText(i_Key)}.");
            return false;
        }
    }

    private string FindValueText(string i_Key) => FindValue(i_Key) switch
    {
        FirebaseStringValue s => s.Value,
        FirebaseIntValue n => n.Value.ToString(CultureInfo.InvariantCulture),
        FirebaseBoolValue b => b.Value ? "true" : "false",
        FirebaseFloatValue f => f.Value.ToString(CultureInfo.InvariantCulture),
        _ => "nothing",
    };

    internal object? FindValue(string i_Key) => i_Key switch
    {
        "ConfigVersion" => ConfigVersion,
        "MaxContinueAmount" => MaxContinueAmount,
        "ABTestVersion" => ABTestVersion,
        "IsAdsEnabled" => IsAdsEnabled,
        "IsBannerEnabled" => IsBannerEnabled,
        "IsInterstitialEnabled" => IsInterstitialEnabled,
        "IsRewardVideosEnabled" => IsRewardVideosEnabled,
        "InterstitalSessionStartEnabled" => InterstitalSessionStartEnabled,
        "InterstitialLevelCompleteCounter" => InterstitialLevelCompleteCounter,
        "InterstitialLevelFailedCounter" => InterstitialLevelFailedCounter,
        "InterstitialMinLevel" => InterstitialMinLevel,
        "RewardVideoCoolDown" => RewardVideoCoolDown,
        "InterstitialCoolDown" => InterstitialCoolDown,
        "IsTestSuiteEnabled" => IsTestSuiteEnabled,
        "IsRateUsEnabled" => IsRateUsEnabled,
        _ => null,
    };

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    private void flushDeviceConfigIfNeeded()
    {
        var stored = Prefs.GetString(k_FlushDeviceConfigKey, k_FlushDeviceConfigUnset);
        if (stored == FlushDeviceConfig)
        {
            return;
        }

        Prefs.SetString(k_FlushDeviceConfigKey, FlushDeviceConfig);
        foreach (var key in ConfigDefaults.Keys)
        {
            Prefs.DeleteKey(key);
        }

        ConfigDefaults.Clear();
        SetDefaults();
    }
}
