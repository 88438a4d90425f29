namespace TarvelSDKSlim;

/// <summary>Handler of the once-per-run remote configuration notification.</summary>
public delegate void FirebaseRemoteConfigUpdatedEvent(bool i_IsUpdated);
