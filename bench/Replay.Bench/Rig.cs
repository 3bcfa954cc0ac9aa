/*
 * Sets up what a verifier run needs: a private redis-server on a free loopback port, players,
 * queued games and worker processes. StartAsync must come first, since it fills Redis, Queue and
 * Layouts, which are null until then. Games are queued for ids from PlayerAsync, StartWorker
 * launches the processes that drain them, and callers poll Ready and BacklogAsync to follow the
 * progress. DisposeAsync takes everything down in the reverse order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ranking.Server;
using StackExchange.Redis;

namespace Replay.Bench;

/// <summary>A redis-server of its own, players, tickets and games put straight onto the boards' streams, and verifier processes.</summary>
public sealed class Rig : IAsyncDisposable
{
    Process? redis;
    readonly string dir = Directory.CreateTempSubdirectory("replay-bench-").FullName;
    public int Port { get; } = FreePort();
    public string Endpoint => "127.0.0.1:" + Port;
    public ConnectionMultiplexer Redis { get; private set; } = null!;
    public IDatabase Db => Redis.GetDatabase();
    public BoardLayouts Layouts { get; private set; } = null!;
    /// <summary>Opened once: opening asks the store on a connection of its own and makes the boards' groups.</summary>
    public ReplayQueue Queue { get; private set; } = null!;
    /// <summary>
    /// Workers started and not yet stopped. StopWorkersAsync empties the list, so the call in
    /// DisposeAsync after an earlier stop finds nothing to do.
    /// </summary>
    readonly List<Process> workers = new();

    public static async Task<Rig> StartAsync()
    {
        var rig = new Rig();
        var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = rig.dir };
        foreach (var a in new[] { "--port", rig.Port.ToString(), "--bind", "127.0.0.1", "--dir", rig.dir, "--save", "", "--appendonly", "yes", "--appendfsync", "everysec" })
            info.ArgumentList.Add(a);
        rig.redis = Process.Start(info)!;
        // Read and dropped: a pipe left unread would fill up and block the server.
        rig.redis.OutputDataReceived += (_, _) => { };
        rig.redis.BeginOutputReadLine();
        // Tries the port up to 200 times, 25 ms apart, because connections are refused until the
        // server listens.
        for (int k = 0; k < 200; k++)
        {
            try { using var c = new TcpClient(); await c.ConnectAsync(IPAddress.Loopback, rig.Port); break; }
            catch (SocketException) { await Task.Delay(25); }
        }
        rig.Redis = await ConnectionMultiplexer.ConnectAsync(rig.Endpoint);
        rig.Queue = await ReplayQueue.OpenAsync(rig.Db);
        // The boards laid out as a service lays them out (one part each), for workers that wait for that.
        rig.Layouts = await BoardLayouts.LoadAsync(rig.Redis, new RankingOptions(), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        return rig;
    }

    /// <summary>A registered player as the service keeps one.</summary>
    public async Task<string> PlayerAsync(string name)
    {
        // Only the hash of a fresh token is stored and the token itself is dropped, so nobody can
        // sign in as this player.
        var id = Tokens.NewId();
        await Db.HashSetAsync(Keys.Player(id), [new(Keys.NameField, name), new(Keys.TokenHashField, Tokens.Hash(Tokens.NewToken())), new(Keys.CreatedField, 0)]);
        return id;
    }

    /// <summary>The game queued as the service queues it, on a ticket of its own made for its seed. Returns the submission id.</summary>
    public async Task<string> QueueAsync(string board, string player, global::Game.FinishedReplay game)
    {
        var gameId = Tokens.NewId();
        // Ticket and outcome are written before the game is queued, because a waiting worker may
        // take it at once and a later "pending" could overwrite its result.
        await Db.HashSetAsync(ReplayKeys.Ticket(gameId), [new("player", player), new("board", board), new("seed", game.Seed!.Value), new("issued", 0)]);
        // The game was recorded without an id, so the ticket's is put into the text; a text
        // without that exact null field stays as it is.
        var text = game.Text.Replace("\"gameId\":null", "\"gameId\":\"" + gameId + "\"");
        var sub = Tokens.NewId();
        await Db.HashSetAsync(ReplayKeys.Outcome(sub), [new("status", "pending"), new("board", board), new("player", player), new("score", game.Score)]);
        await Queue.AddAsync(board, sub, player, gameId, game.Score, text);
        return sub;
    }

    public static string VerifierDll => Path.Combine(AppContext.BaseDirectory, "Ranking.Verifier.dll");

    public Process StartWorker(string name, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { VerifierDll, "--redis", Endpoint, "--name", name }.Concat(extra)) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("verifier-ready", StringComparison.Ordinal) == true) Ready.Add(name); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (workers) workers.Add(p);
        return p;
    }

    /// <summary>
    /// Filled from output callbacks on other threads, hence a concurrent bag. Names stay after a
    /// worker stops, so the count is of workers that ever became ready.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentBag<string> Ready = new();

    public async Task<long> BacklogAsync()
    {
        long n = 0;
        foreach (var b in Boards.All) n += await Queue.BacklogAsync(b);
        return n;
    }

    public async Task StopWorkersAsync()
    {
        foreach (var p in workers)
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            // Waits for the exit, so that no worker still uses the store once this method returns.
            await p.WaitForExitAsync();
            p.Dispose();
        }
        workers.Clear();
    }

    static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return, leaving the port for
        // redis-server.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await StopWorkersAsync();
        Redis?.Dispose();
        // The server goes before its directory, since it keeps its append-only file there.
        try { redis?.Kill(); redis?.WaitForExit(); } catch (InvalidOperationException) { }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
