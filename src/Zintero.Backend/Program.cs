using System.Globalization;
using Zintero.Backend;

// On one core an idle pool thread waits for work by yielding the core, again and again, to the other
// idle ones (the runtime spins only where another core could hand it work): that doubled the CPU time
// of a request. Set before the first work item starts the pool.
if (Environment.ProcessorCount == 1)
    AppContext.SetData("System.Threading.ThreadPool.UnfairSemaphoreSpinLimit", "0");

// Run alone: dotnet run --project src/Zintero.Backend -- --urls http://127.0.0.1:5080 [--db PATH | --database postgres://USER@HOST:PORT/DB] [--dev-facebook true] [--trusted-proxies 127.0.0.1]
var probe = new ConfigurationBuilder().AddCommandLine(args).AddEnvironmentVariables("ZINTERO_BACKEND_").Build();
var options = new BackendOptions { EnableDevFacebook = bool.TryParse(probe["dev-facebook"], out bool dev) && dev };
if (probe["db"] is { } db)
    options.DatabasePath = db;
if (probe["database"] is { } database)
    options.PostgresConnection = database;
if (probe["trusted-proxies"] is { } proxies)
{
    var addresses = new List<System.Net.IPAddress>();
    foreach (string proxy in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
    {
        if (!System.Net.IPAddress.TryParse(proxy, out var address))
        {
            Console.Error.WriteLine($"--trusted-proxies: \"{proxy}\" is not an IP address");
            return 2;
        }
        addresses.Add(address);
    }
    options.TrustedProxies = addresses;
}
if (int.TryParse(probe["password-iterations"], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations))
    options.PasswordIterations = Math.Max(iterations, BackendOptions.MinPasswordIterations);

WebApplication app;
try
{
    app = BackendServer.Build(args, options);
}
catch (FormatException e)
{
    // A --database that does not read; the message never repeats a password.
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (System.Data.Common.DbException e)
{
    // No server there, a refused login, a schema the role may not change: said in one line, no stack.
    Console.Error.WriteLine($"The database could not be opened: {e.Message}");
    return 1;
}
if (app.Logger.IsEnabled(LogLevel.Information))
    app.Logger.Started(app.Services.GetRequiredService<BackendServices>().Database.Description, options.EnableDevFacebook ? "on" : "off");
await app.RunAsync();
return 0;
