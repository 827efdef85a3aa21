using Lumora;
using Lumora.Privacy;

namespace TestSupport;

/// <summary>A consent service whose statuses the test sets; every change of a single kind is announced. Shared by the test projects that start the framework.</summary>
[RequiredServices]
public sealed class TestConsentService : CoreService, IConsentService
{
    // Statuses the next started instance begins with (the registry creates the instance).
    public static Dictionary<ConsentType, ConsentStatus> InitialStatuses = new();

    private readonly Dictionary<ConsentType, ConsentStatus> _statuses = new(InitialStatuses);

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public ConsentStatus GetConsentStatus(ConsentType consentType) =>
        _statuses.TryGetValue(consentType, out var status) ? status : ConsentStatus.Unknown;

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        foreach (var single in Enum.GetValues<ConsentType>())
        {
            if (single is ConsentType.None or ConsentType.All || !consentType.HasFlag(single)) continue;
            if (GetConsentStatus(single) == consentStatus) continue;
            _statuses[single] = consentStatus;
            ConsentStatusChanged?.Invoke(single, consentStatus);
        }
    }

    /// <summary>Every kind asked for, in order.</summary>
    public readonly List<ConsentType> Asked = new();

    /// <summary>When set, an ask throws this.</summary>
    public Exception? AskFails;

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        Asked.Add(consentType);
        if (AskFails is { } failure) throw failure;
        return Task.FromResult(new ConsentViewResult("no consent views in these tests"));
    }

    public Task<ConsentViewResult> OpenConsentManagementAsync() =>
        Task.FromResult(new ConsentViewResult("no consent views in these tests"));

    protected override void Initialize()
    {
    }

    protected override void Deinitialize()
    {
    }
}
