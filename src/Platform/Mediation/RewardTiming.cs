namespace Platform.Mediation;

/// <summary>When the "rewarded" callback of a video watched to its end arrives, relative to "closed".</summary>
public enum RewardTiming
{
    /// <summary>Before "closed", <see cref="MediationSdkSettings.RewardDelaySeconds"/> before it.</summary>
    BeforeClose,

    /// <summary>After "closed", <see cref="MediationSdkSettings.RewardDelaySeconds"/> after it.</summary>
    AfterClose,
}
