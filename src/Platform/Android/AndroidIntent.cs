/*
 * Describes a request as mutable data and launches nothing itself. The setters change this
 * instance and return it, so calls can be chained and every holder of the reference sees the
 * change. Script-style getters and the C# properties read the same state.
 */
using Platform.Java;

namespace Platform.Android;

/// <summary>"android.content.Intent": an action, optional data address, package, categories, flags and text extras.</summary>
[JavaClassName("android.content.Intent")]
public sealed class AndroidIntent
{
    public const string ActionView = "android.intent.action.VIEW";
    public const string ActionMain = "android.intent.action.MAIN";
    public const string CategoryLauncher = "android.intent.category.LAUNCHER";
    public const int FlagActivityNewTask = 0x10000000;

    private readonly List<string> _categories = new();
    /// <summary>
    /// Names are case-sensitive, and putting a name again replaces its value.
    /// </summary>
    private readonly Dictionary<string, string?> _extras = new(StringComparer.Ordinal);

    public AndroidIntent() { }

    public AndroidIntent(string? action) => Action = action;

    public AndroidIntent(string? action, AndroidUri? data)
    {
        Action = action;
        Data = data;
    }

    public string? Action { get; private set; }
    public AndroidUri? Data { get; private set; }
    public string? Package { get; private set; }
    public int Flags { get; private set; }
    public IReadOnlyList<string> Categories => _categories;
    public IReadOnlyDictionary<string, string?> Extras => _extras;

    public string? getAction() => Action;
    public AndroidIntent setAction(string? action) { Action = action; return this; }
    public AndroidUri? getData() => Data;
    /// <summary>
    /// Null when no data is set, otherwise the address text exactly as it was given.
    /// </summary>
    public string? getDataString() => Data?.Text;
    public AndroidIntent setData(AndroidUri? data) { Data = data; return this; }
    public string? getPackage() => Package;
    public AndroidIntent setPackage(string? package) { Package = package; return this; }
    public int getFlags() => Flags;
    /// <summary>
    /// Replaces all flags, whereas addFlags ORs new bits into those already set.
    /// </summary>
    public AndroidIntent setFlags(int flags) { Flags = flags; return this; }
    public AndroidIntent addFlags(int flags) { Flags |= flags; return this; }
    /// <summary>
    /// Categories keep the order of the calls, and a repeated one is listed twice.
    /// </summary>
    public AndroidIntent addCategory(string category) { _categories.Add(category); return this; }
    public AndroidIntent putExtra(string name, string? value) { _extras[name] = value; return this; }
    /// <summary>
    /// Null means either that the name is absent or that its stored value is null.
    /// </summary>
    public string? getStringExtra(string name) => _extras.GetValueOrDefault(name);

    public string toString() => ToString();

    public override string ToString()
    {
        // Only parts that are set appear, in this fixed order, and extras are left out. A view
        // action with FlagActivityNewTask gives "Intent { act=android.intent.action.VIEW
        // flg=0x10000000 }".
        var parts = new List<string>();
        if (Action is not null) parts.Add("act=" + Action);
        if (_categories.Count > 0) parts.Add("cat=[" + string.Join(",", _categories) + "]");
        if (Data is not null) parts.Add("dat=" + Data.Text);
        if (Package is not null) parts.Add("pkg=" + Package);
        if (Flags != 0) parts.Add("flg=0x" + Flags.ToString("x"));
        return "Intent { " + string.Join(" ", parts) + " }";
    }

    /// <summary>
    /// AndroidSystem registers this table for the class, so the constants are found under their
    /// Java names.
    /// </summary>
    internal static JavaNativeTable Statics() => new JavaNativeTable()
        .Field("ACTION_VIEW", ActionView)
        .Field("ACTION_MAIN", ActionMain)
        .Field("CATEGORY_LAUNCHER", CategoryLauncher)
        .Field("FLAG_ACTIVITY_NEW_TASK", FlagActivityNewTask);
}
