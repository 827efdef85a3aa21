/*
 * Carries one setting of any supported type: Kind tells which field counts, and the factories zero
 * or null the rest.
 */
namespace Veyra;

internal readonly record struct SettingValue(SettingKind Kind, long Integer, double Real, string? Text)
{
    public static SettingValue FromInt(int v) => new(SettingKind.Int, v, 0, null);
    public static SettingValue FromFloat(float v) => new(SettingKind.Float, 0, v, null);
    public static SettingValue FromString(string v) => new(SettingKind.String, 0, 0, v);
}
