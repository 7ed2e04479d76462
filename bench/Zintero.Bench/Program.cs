using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "backend-load")
    return await Zintero.Bench.BackendLoad.RunAsync(args);
if (args.Length > 0 && args[0] == "backend-mixed")
    return await Zintero.Bench.BackendMixedLoad.RunAsync(args);
if (args.Length > 0 && args[0] == "account-probe")
    return await Zintero.Bench.AccountProbe.RunAsync(args);

if (args.Length > 0 && args[0] == "solo-games")
    return Zintero.Bench.SoloGames.Run(args);
if (args.Length > 0 && args[0] == "versus-games")
    return Zintero.Bench.VersusGames.Run(args);

BenchmarkSwitcher.FromAssembly(typeof(Zintero.Bench.MatchBench).Assembly).Run(args);
return 0;
