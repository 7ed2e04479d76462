using System.Globalization;
using Zintero.Backend;

// Run alone: dotnet run --project src/Zintero.Backend -- --urls http://127.0.0.1:5080 [--db PATH] [--dev-facebook true]
var probe = new ConfigurationBuilder().AddCommandLine(args).AddEnvironmentVariables("ZINTERO_BACKEND_").Build();
var options = new BackendOptions { EnableDevFacebook = bool.TryParse(probe["dev-facebook"], out bool dev) && dev };
if (probe["db"] is { } db)
    options.DatabasePath = db;
if (int.TryParse(probe["password-iterations"], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations))
    options.PasswordIterations = Math.Max(iterations, BackendOptions.MinPasswordIterations);

var app = BackendServer.Build(args, options);
if (app.Logger.IsEnabled(LogLevel.Information))
    app.Logger.Started(Path.GetFullPath(options.DatabasePath), options.EnableDevFacebook ? "on" : "off");
await app.RunAsync();
