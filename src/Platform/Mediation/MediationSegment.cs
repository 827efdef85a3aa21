namespace Platform.Mediation;

/// <summary>The audience segment handed to the mediation SDK: a paying flag and custom text pairs.</summary>
public sealed class MediationSegment
{
    public bool IsPaying { get; set; }

    public Dictionary<string, string> Custom { get; } = new(StringComparer.Ordinal);

    public override string ToString() =>
        "paying=" + (IsPaying ? "1" : "0") + (Custom.Count == 0 ? "" : "; " + string.Join("; ", Custom.Select(p => p.Key + "=" + p.Value)));
}
