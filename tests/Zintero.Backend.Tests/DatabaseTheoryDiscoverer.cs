/*
 * When the test class has a reason to skip, the whole theory becomes one skipped case and its data
 * rows are not expanded; otherwise xUnit's theory discovery makes the cases.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Zintero.Backend.Tests;

public sealed class DatabaseTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo theoryAttribute) =>
        DatabaseTestCases.SkipReason(testMethod) is { } reason
            ? [DatabaseTestCases.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
