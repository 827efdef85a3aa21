/*
 * Selects the axis along which a filled image's visible part grows.
 */
namespace Veyra;

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}
