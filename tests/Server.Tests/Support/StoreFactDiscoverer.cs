/*
 * Yields a single skipped case when StoreSkip has a reason, else xUnit's usual fact cases;
 * StoreFactAttribute names this class in a string, so rename both together.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pelagrin.Server.Tests.Support;

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        StoreSkip.Reason(testMethod) is { } reason
            ? StoreSkip.Skipped(DiagnosticMessageSink, options, testMethod, reason)
            : base.Discover(options, testMethod, factAttribute);
}
