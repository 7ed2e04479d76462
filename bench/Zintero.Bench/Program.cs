using BenchmarkDotNet.Running;

// Pinned to one core (the load runs' client), idle pool threads wait for work by yielding the core to
// each other again and again, and a request's continuation waits behind them for up to a scheduler
// tick: the same setting as the backend's, before the first work item starts the pool.
if (Environment.ProcessorCount == 1)
    AppContext.SetData("System.Threading.ThreadPool.UnfairSemaphoreSpinLimit", "0");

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
