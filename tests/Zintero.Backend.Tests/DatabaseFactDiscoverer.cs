/*
 * Turns a test method into one skipped case when its class has a reason not to run, and otherwise
 * leaves discovery to xUnit's own handling of facts.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Zintero.Backend.Tests;

public sealed class DatabaseFactDiscoverer(IMessageSink diagnostics) : FactDiscoverer(diagnostics)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo factAttribute) =>
        DatabaseTestCases.SkipReason(testMethod) is { } reason
            ? [DatabaseTestCases.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}
