using System.Globalization;
using Platform.Java;

namespace Lumora.Metadata;

/// <summary>The device's language and region as the operating system reports them.</summary>
public static class SystemLocaleProvider
{
    private sealed class State : global::Veyra.StaticState<State>
    {
        public CultureInfo? CultureInfo;
        public RegionInfo? RegionInfo;
        public bool IsInitialized;
    }

    private static ref CultureInfo? _cultureInfo => ref State.Current.CultureInfo;
    private static ref RegionInfo? _regionInfo => ref State.Current.RegionInfo;

    /// <summary>The device's culture; the invariant culture until <see cref="Initialize"/> has run.</summary>
    public static CultureInfo CultureInfo
    {
        get => _cultureInfo ?? CultureInfo.InvariantCulture;
        set => _cultureInfo = value;
    }

    /// <summary>The device's region; the runtime's current region until <see cref="Initialize"/> has run.</summary>
    public static RegionInfo RegionInfo
    {
        get => _regionInfo ?? RegionInfo.CurrentRegion;
        set => _regionInfo = value;
    }

    public static bool IsInitialized { get => State.Current.IsInitialized; private set => State.Current.IsInitialized = value; }

    /// <summary>Reads the default locale ("java.util.Locale" getDefault, getCountry, getLanguage).</summary>
    public static void Initialize()
    {
        IsInitialized = true;
        string? country = null, language = null;
        try
        {
            using var localeClass = new JavaClass("java.util.Locale");
            using var locale = localeClass.CallStatic<JavaObject>("getDefault");
            if (locale is not null)
            {
                country = locale.Call<string>("getCountry") ?? string.Empty;
                language = locale.Call<string>("getLanguage") ?? string.Empty;
            }
        }
        catch (JavaException e)
        {
            Log.WarningFormat("SystemLocaleProvider::Initialize could not read the device locale: {0}", e.Message);
        }

        if (language is null)
        {
            _cultureInfo = CultureInfo.CurrentCulture;
            _regionInfo = RegionInfo.CurrentRegion;
            return;
        }

        try
        {
            _regionInfo = new RegionInfo(country!);
        }
        catch (ArgumentException)
        {
            _regionInfo = RegionInfo.CurrentRegion;
        }

        _cultureInfo = TryCulture(language + "-" + country) ?? TryCulture(language) ?? CultureInfo.InvariantCulture;
    }

    /// <summary>Back to the state before <see cref="Initialize"/> (tests).</summary>
    public static void Reset()
    {
        State.Reset();
    }

    private static CultureInfo? TryCulture(string name)
    {
        try
        {
            // Only names the runtime knows; a made-up name must fall back like on a phone.
            return CultureInfo.GetCultureInfo(name, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
