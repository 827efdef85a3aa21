namespace Platform.Natives.Privacy;

/// <summary>One switch or link entry of a consent screen request, with the user's current choice.</summary>
public sealed class ConsentScreenEntry
{
    /// <summary>The consent kinds as their integer flags; 0 for a plain link entry.</summary>
    public int Type { get; init; }
    public bool Required { get; init; }
    public string? Prompt { get; init; }
    public IReadOnlyList<ConsentScreenLink> Links { get; init; } = [];
    public bool Hidden { get; init; }

    /// <summary>The state the request carried, then the user's choice.</summary>
    public bool Granted { get; set; }

    /// <summary>A visible switch the user can change (hidden entries and plain links are not switches).</summary>
    public bool IsSwitch => !Hidden && Type != 0;

    /// <summary>A visible entry that is only a link.</summary>
    public bool IsLinkEntry => !Hidden && Type == 0;
}
