/*
 * Its numbers are written to the database, so they must stay unchanged.
 */
namespace Veyra;

internal enum SettingKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
