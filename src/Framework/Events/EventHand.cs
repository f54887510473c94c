/*
 * Declares the event callback; contravariance lets a base-type handler fit.
 */
namespace Pelagrin.Framework;

public delegate void EventHand<in T>(T param);
