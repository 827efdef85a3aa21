/*
 * Screen edge named in a LoadBanner call and recorded with it.
 */
namespace Platform.Mediation;

public enum MediationBannerPosition
{
    Top,
    Bottom,
}
