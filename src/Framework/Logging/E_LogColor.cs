/*
 * Selects log colours; LogUtil writes the member names into colour tags.
 */
namespace Pelagrin.Framework;

public enum E_LogColor
{
    red = 0,
    green = 1,
    blue = 2,
}
