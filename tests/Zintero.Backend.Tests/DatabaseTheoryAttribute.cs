using Xunit.Sdk;

namespace Zintero.Backend.Tests;

/// <summary>A table of cases of a class that runs on each database; see <see cref="DatabaseFactAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
[XunitTestCaseDiscoverer("Zintero.Backend.Tests.DatabaseTheoryDiscoverer", "Zintero.Backend.Tests")]
public sealed class DatabaseTheoryAttribute : TheoryAttribute;
