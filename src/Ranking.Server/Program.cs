using Ranking.Server;

// "resplit …": the board re-split tool; anything else runs the service.
if (args.Length > 0 && args[0] == "resplit") return await Resplit.MainAsync(args[1..]);
await using var service = await RankingService.StartAsync(args);
await service.App.WaitForShutdownAsync();
return 0;
