using Plankway.Engine.Core;
using Plankway.Engine.Storage;


namespace TarvelSDKSlim;

/// <summary>A boolean remote value, stored as 1 or 0; only a stored 1 reads true.</summary>
[Serializable]
public class FirebaseBoolValue : FirebaseGenericValueType<bool>, IClonedByFields
{
    public FirebaseBoolValue(string i_Key, bool i_DefaultValue)
        : base(i_Key, i_DefaultValue)
    {
    }

    public override bool Value
    {
        get => Prefs.GetInt(Key, m_DefaultValue ? 1 : 0) == 1;
        set => Prefs.SetInt(Key, value ? 1 : 0);
    }
}
