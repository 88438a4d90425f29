using System.Diagnostics.CodeAnalysis;
using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// A lazily made component singleton with an initialisation hook. Once the application has begun
/// quitting it answers null and makes nothing, so late callers cannot leave a new object behind.
/// </summary>
public abstract class MonoSingletonExt<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : Behaviour
    where T : MonoSingletonExt<T>
{
    private const string k_TempObjectPrefix = "Temp Instance of ";

    protected static T? m_Instance;

    public static bool IsShuttingDown;

    public static T? instance
    {
        get
        {
            if (IsShuttingDown)
            {
                return null;
            }

            if (m_Instance == null)
            {
                var found = Scenes.FindFirst<T>();
                if (found == null)
                {
                    var holder = new SceneObject(k_TempObjectPrefix + typeof(T).FullName);
                    found = (T)holder.AddComponent(typeof(T));
                }

                // The at-creation hook of a new component may already have adopted and initialised it.
                if (m_Instance == null || !ReferenceEquals(m_Instance, found))
                {
                    m_Instance = found;
                    found.Init();
                }
            }

            return m_Instance;
        }
    }

    /// <summary>The derived class's initialisation; runs once on the adopted instance.</summary>
    public virtual void Init()
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (m_Instance == null && !IsShuttingDown)
        {
            m_Instance = (T)this;
            Init();
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        IsShuttingDown = true;
        m_Instance = null;
    }
}
