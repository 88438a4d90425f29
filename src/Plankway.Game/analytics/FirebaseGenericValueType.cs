using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>One remote-configuration value: its key, its local default and its current value.</summary>
[Serializable]
public class FirebaseGenericValueType<T> : IClonedByFields
{
    protected T m_Value;

    [NonSerialized]
    public string Key;

    public T m_DefaultValue;

    public FirebaseGenericValueType(string i_Key, T i_DefaultValue)
    {
        Key = i_Key;
        m_DefaultValue = i_DefaultValue;
        m_Value = i_DefaultValue;
    }

    public virtual T Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <summary>Changes what a missing key reads; with <paramref name="i_UpdateValue"/> also stores it at once.</summary>
    public void SetToDefaultValue(T i_DefaultValue, bool i_UpdateValue)
    {
        m_DefaultValue = i_DefaultValue;
        if (i_UpdateValue)
        {
            Value = i_DefaultValue;
        }
    }
}
