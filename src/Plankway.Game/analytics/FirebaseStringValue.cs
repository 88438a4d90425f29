using Plankway.Engine.Core;
using Plankway.Engine.Storage;


namespace TarvelSDKSlim;

/// <summary>A text remote value kept in the key-value store under its key.</summary>
[Serializable]
public class FirebaseStringValue : FirebaseGenericValueType<string>, IClonedByFields
{
    public FirebaseStringValue(string i_Key, string i_DefaultValue)
        : base(i_Key, i_DefaultValue)
    {
    }

    public override string Value
    {
        get => Prefs.HasKey(Key) ? Prefs.GetString(Key, m_DefaultValue) : m_DefaultValue;
        set => Prefs.SetString(Key, value ?? string.Empty);
    }
}
