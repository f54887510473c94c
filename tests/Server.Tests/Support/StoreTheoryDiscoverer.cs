/*
 * Gives one skipped case for a whole theory when StoreSkip has a reason, before any data row is
 * looked at; otherwise xUnit's theory discovery runs unchanged.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pelagrin.Server.Tests.Support;

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        StoreSkip.Reason(testMethod) is { } reason
            ? StoreSkip.Skipped(DiagnosticMessageSink, options, testMethod, reason)
            : base.Discover(options, testMethod, theoryAttribute);
}
