/*
 * Runs the service until shutdown, then disposes host, connection and store.
 */
using Ranking.Server;

await using var service = await RankingService.StartAsync(args);
await service.App.WaitForShutdownAsync();
