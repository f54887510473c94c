using Xunit.Sdk;

namespace Pelagrin.Server.Tests.Support;

/// <summary>A fact that runs on every store its class is made for; skipped with the reason on a missing one.</summary>
[XunitTestCaseDiscoverer("Pelagrin.Server.Tests.Support.StoreFactDiscoverer", "Pelagrin.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;
