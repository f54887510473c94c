/*
 * Selects MoveCurve's straight, constant-speed move or its eased path.
 */
namespace Pelagrin.Framework;

public enum LineStyle
{
    Line = 0,
    Bezier = 1,
}
