using Lumora.Utility;

namespace Lumora.Privacy;

/// <summary>A resolved consent view type and the kinds configured for it; makes a fresh view per showing.</summary>
public class ConsentViewInfo
{
    public ConsentViewInfo(Type consentViewType, ConsentType consentType)
    {
        this.consentViewType = consentViewType ?? throw new ArgumentNullException(nameof(consentViewType));
        this.consentType = consentType;
    }

    public readonly Type consentViewType;
    public ConsentType consentType;

    /// <summary>A new instance of the view, or null when the type is not a creatable view.</summary>
    public IConsentView? CreateView() => ReflectionUtility.CreateInstance(consentViewType) as IConsentView;
}
