using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>The plain scene-component root of the framework's singletons.</summary>
public abstract class SingletonBase<T> : Behaviour
{
    protected override void OnCreated()
    {
    }
}
