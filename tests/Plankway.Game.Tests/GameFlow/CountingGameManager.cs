using TarvelSDKSlim;

namespace Plankway.Game.Tests.GameFlow;

/// <summary>A game's flow manager that only counts the remote-configuration notifications it hears.</summary>
internal sealed class CountingGameManager : GameManagerTarvel
{
    public int RemoteNotificationsHeard { get; private set; }

    protected override void OnFirebaseRemotConfigUpdated(bool i_IsUpdated)
    {
        base.OnFirebaseRemotConfigUpdated(i_IsUpdated);
        RemoteNotificationsHeard++;
    }
}
