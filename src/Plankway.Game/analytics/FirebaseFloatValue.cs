using Plankway.Engine.Core;
using Plankway.Engine.Storage;


namespace TarvelSDKSlim;

/// <summary>A float remote value kept in the key-value store under its key.</summary>
[Serializable]
public class FirebaseFloatValue : FirebaseGenericValueType<float>, IClonedByFields
{
    public FirebaseFloatValue(string i_Key, float i_DefaultValue)
        : base(i_Key, i_DefaultValue)
    {
    }

    public override float Value
    {
        get => Prefs.GetFloat(Key, m_DefaultValue);
        set => Prefs.SetFloat(Key, value);
    }
}
