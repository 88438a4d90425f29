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

    private static readonly RunLocal<T?> s_Adopted = new();
    private static readonly RunLocal<bool> s_IsShuttingDown = new();

    /// <summary>Set once this run has begun quitting.</summary>
    public static bool IsShuttingDown
    {
        get => s_IsShuttingDown.Value;
        set => s_IsShuttingDown.Value = value;
    }

    public static T? instance
    {
        get
        {
            if (IsShuttingDown)
            {
                return null;
            }

            if (s_Adopted.Value == null)
            {
                var found = Scenes.FindFirst<T>();
                if (found == null)
                {
                    var holder = new SceneObject(k_TempObjectPrefix + typeof(T).FullName);
                    found = (T)holder.AddComponent(typeof(T));
                }

                // The at-creation hook of a new component may already have adopted and initialised it.
                if (s_Adopted.Value == null || !ReferenceEquals(s_Adopted.Value, found))
                {
                    s_Adopted.Value = found;
                    found.Init();
                }
            }

            return s_Adopted.Value;
        }
    }

    /// <summary>The derived class's initialisation; runs once on the adopted instance.</summary>
    public virtual void Init()
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (s_Adopted.Value == null && !IsShuttingDown)
        {
            s_Adopted.Value = (T)this;
            Init();
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        IsShuttingDown = true;
        s_Adopted.Value = null;
    }
}
