using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ranking.Tests;

/// <summary>
/// Child processes of the tests (and of the benchmarks, which share this file): started with their
/// output read, run to the end, waited on; and a free loopback port to give one.
/// </summary>
public static class ChildProcess
{
    /// <summary>
    /// Start with its output and errors read line by line, to <paramref name="line"/> or nowhere:
    /// a child whose pipe is never read stalls once the pipe fills.
    /// </summary>
    public static Process Start(string file, IEnumerable<string> args, string? workDir = null, Action<string>? line = null)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workDir != null) info.WorkingDirectory = workDir;
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) line?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) line?.Invoke(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Run to the end and return what it printed.</summary>
    public static string Run(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text + err.Result;
    }

    /// <summary>Wait until something listens on the loopback port.</summary>
    public static async Task WaitForPortAsync(int port, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }
        }
    }

    /// <summary>A loopback port nothing listens on just now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
