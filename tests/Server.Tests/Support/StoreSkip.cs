using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pelagrin.Server.Tests.Support;

/// <summary>Decides at discovery whether a store test can run here, from the class it is discovered in.</summary>
internal static class StoreSkip
{
    public static string? Reason(ITestMethod method) =>
        typeof(IPostgresTests).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()) ? PostgresCluster.SkipReason : null;

    public static IXunitTestCase[] Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string reason) =>
        [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)];
}
