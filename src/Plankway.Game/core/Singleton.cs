using System.Diagnostics.CodeAnalysis;
using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// A manager that lives once in the scene. The first component created adopts itself, later copies
/// destroy their own object before doing any work, and asking for the instance when the scene has none
/// makes a bare one on a new object.
/// </summary>
public abstract class Singleton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : SingletonBase<Singleton<T>>, ISingelton
    where T : Singleton<T>
{
    private const string k_CreatedObjectPrefix = "[Singleton] ";

    private static readonly RunLocal<T?> s_Adopted = new();

    /// <summary>Keep this object across scene loads (set per object in the scene).</summary>
    public bool DontDestroyLoad;

    protected bool m_IsSingletonLogsEnabled;

    /// <summary>Set on a copy that is destroying itself; derived classes skip their work on it.</summary>
    [NonSerialized]
    protected bool m_IsDestroyed;

    public static T Instance
    {
        get
        {
            if (s_Adopted.Value != null)
            {
                return s_Adopted.Value;
            }

            var found = Scenes.FindFirst<T>();
            if (found != null)
            {
                s_Adopted.Value = found;
                return found;
            }

            var holder = new SceneObject(k_CreatedObjectPrefix + typeof(T).FullName);
            var created = (T)holder.AddComponent(typeof(T));
            s_Adopted.Value = created;
            return created;
        }
    }

    public static bool IsInstanceNull => s_Adopted.Value == null;

    public virtual bool IsSingletonLogsEnabled
    {
        get => m_IsSingletonLogsEnabled;
        set => m_IsSingletonLogsEnabled = value;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (s_Adopted.Value == null)
        {
            s_Adopted.Value = GetComponent<T>();
        }
        else if (!ReferenceEquals(this, s_Adopted.Value))
        {
            m_IsDestroyed = true;
            // Removed at once, so none of its later hooks (first frame, per frame) can run on the copy.
            SceneObject.DestroyNow(SceneObject);
            return;
        }

        if (DontDestroyLoad)
        {
            setPersistAcrossScenes();
        }

        OnAwakeEvent();
    }

    /// <summary>The manager's creation work; runs once, on the adopted instance only.</summary>
    protected virtual void OnAwakeEvent()
    {
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
    }

    public void setPersistAcrossScenes()
    {
        DontDestroyLoad = true;
        if (Node.Parent != null)
        {
            Node.DetachToTop();
        }

        SceneObject.KeepAcrossSceneLoads();
    }
}
