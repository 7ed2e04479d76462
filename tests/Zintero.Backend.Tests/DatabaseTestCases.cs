using Xunit.Abstractions;
using Xunit.Sdk;

namespace Zintero.Backend.Tests;

/// <summary>
/// Test classes that run on both databases are abstract, taking a <see cref="DatabaseKind"/>, with two
/// nested classes that name it: <c>OnSqlite</c> and <c>OnPostgres</c>. The cases of an
/// <c>OnPostgres</c> class are skipped when <see cref="PostgresTestServer.SkipReason"/> says so.
/// </summary>
public static class DatabaseTestCases
{
    public static string? SkipReason(ITestMethod method) =>
        method.TestClass.Class.ToRuntimeType().Name == "OnPostgres" ? PostgresTestServer.SkipReason : null;

    public static IXunitTestCase Skipped(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod method,
        string reason) =>
        new XunitSkippedDataRowTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(),
            method, reason);
}
