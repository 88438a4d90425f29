using Plankway.Engine.Core;
using Plankway.Engine.Storage;


namespace TarvelSDKSlim;

/// <summary>An integer remote value kept in the key-value store under its key.</summary>
[Serializable]
public class FirebaseIntValue : FirebaseGenericValueType<int>, IClonedByFields
{
    public FirebaseIntValue(string i_Key, int i_DefaultValue)
        : base(i_Key, i_DefaultValue)
    {
    }

    public override int Value
    {
        get => Prefs.GetInt(Key, m_DefaultValue);
        set => Prefs.SetInt(Key, value);
    }
}
