/*
 * Bundles a radius range, a speed and an orbit style.
 */
namespace Pelagrin.Framework;

public record AroundArgs(float radius_min, float radius_max, float speed, AroundAxis style);
