namespace Platform.Mediation;

/// <summary>Banner sizes of the mediation SDK; <see cref="Smart"/> adapts to the device (50 logical pixels high, 90 on tablets).</summary>
public enum MediationBannerSize
{
    Banner,
    Large,
    Rectangle,
    Smart,
}
