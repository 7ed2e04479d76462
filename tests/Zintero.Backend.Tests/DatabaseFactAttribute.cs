using Xunit.Sdk;

namespace Zintero.Backend.Tests;

/// <summary>
/// A test of a class that runs on each database (<see cref="DatabaseTestCases"/>): on PostgreSQL it is
/// skipped, with the reason, where no server is given.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
[XunitTestCaseDiscoverer("Zintero.Backend.Tests.DatabaseFactDiscoverer", "Zintero.Backend.Tests")]
public sealed class DatabaseFactAttribute : FactAttribute;
