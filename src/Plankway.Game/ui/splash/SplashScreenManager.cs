namespace TarvelSDKSlim;

/// <summary>The splash screen and scene loader's manager; its behaviour is added with the splash screen.</summary>
public class SplashScreenManager : Singleton<SplashScreenManager>
{
}
