using System.Globalization;

namespace Tessaro.Pocket;

/// <summary>
/// One full-screen kind's own-ad pacing as the remote (or local) parameters give it. An empty parameter leaves the
/// mechanism's value as it is (null here); an unparsable interval reads as 0 and an unparsable cap as -1 (none).
/// </summary>
internal readonly record struct OwnAdPacing(bool PossibleFirst, int? Interval, int? MaxNumber)
{
    public static OwnAdPacing Read(string possibleFirstKey, string intervalKey, string maxNumberKey)
    {
        var interval = Mivra.GetParameter(intervalKey);
        var max = Mivra.GetParameter(maxNumberKey);
        return new OwnAdPacing(
            Mivra.GetParameter(possibleFirstKey) == "TRUE",
            interval.Length == 0 ? null : int.TryParse(interval, NumberStyles.Integer, CultureInfo.CurrentCulture, out var i) ? i : 0,
            max.Length == 0 ? null : int.TryParse(max, NumberStyles.Integer, CultureInfo.CurrentCulture, out var m) ? m : -1);
    }
}
