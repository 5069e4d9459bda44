using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Vastrel.Bench;

/// <summary>
/// A load client in a process of its own, so that the server's figures do not share a process
/// (its thread pool, its collector) with the client that measures them. The bench starts it as
/// "load-client URL PAGE SECONDS CONCURRENCY [ACCOUNTS-FILE]": it posts to PAGE from CONCURRENCY
/// connections for SECONDS after a short warm-up and prints the requests per second it got
/// answered and the number of requests it sent in all, warm-up included. With an accounts file (lines "id credential"), every request is a login of the next
/// account.
/// </summary>
static class LoadClient
{
    public const string Command = "load-client";
    static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(700);

    /// <summary>
    /// Runs the client in another process: its requests per second, and the processor time this
    /// process (the server's) spent per request meanwhile, in microseconds.
    /// </summary>
    public static async Task<(double Rate, double CpuMicroseconds)> RunAsync(string pageAddress, TimeSpan window, int concurrency, string? accountsFile = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            // Started as "dotnet Vastrel.Bench.dll": the child runs the same way.
            psi.FileName = self;
            psi.ArgumentList.Add(typeof(LoadClient).Assembly.Location);
        }
        else
        {
            psi.FileName = self;
        }
        foreach (var a in new[] { Command, pageAddress, window.TotalSeconds.ToString(CultureInfo.InvariantCulture), concurrency.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (accountsFile is not null) psi.ArgumentList.Add(accountsFile);
        var self0 = Process.GetCurrentProcess().TotalProcessorTime;
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the load client");
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the load client failed ({child.ExitCode}): {await errors}");
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - self0;
        var figures = (await output).Trim().Split(' ');
        double rate = double.Parse(figures[0], CultureInfo.InvariantCulture);
        long sent = long.Parse(figures[1], CultureInfo.InvariantCulture);
        return (rate, cpu.TotalMicroseconds / sent);
    }

    /// <summary>The child's side: args after the command word.</summary>
    public static int Run(string[] args)
    {
        var address = args[0];
        var window = TimeSpan.FromSeconds(double.Parse(args[1], CultureInfo.InvariantCulture));
        int concurrency = int.Parse(args[2], CultureInfo.InvariantCulture);
        var accounts = args.Length > 3
            ? File.ReadAllLines(args[3]).Where(l => l.Length > 0).Select(l => l.Split(' ')).Select(p => (Id: p[0], Credential: p[1])).ToArray()
            : null;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseCookies = false })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };

        HttpContent Form(int i) => accounts is null
            ? new FormUrlEncodedContent([])
            : new FormUrlEncodedContent([
                new("id", accounts[i % accounts.Length].Id), new("version", "1.0.0"), new("portalName", "Google"),
                new("credential", accounts[i % accounts.Length].Credential)]);

        long answered = 0, sent = 0;
        async Task Work(int first, Func<bool> go, bool count)
        {
            for (int i = first; go(); i += concurrency)
            {
                using var content = Form(i);
                using var response = await http.PostAsync(address, content);
                if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"HTTP {(int)response.StatusCode}");
                var body = await response.Content.ReadAsStringAsync();
                if (!body.StartsWith("rs=1", StringComparison.Ordinal)) throw new InvalidOperationException("refused: " + body);
                Interlocked.Increment(ref sent);
                if (count) Interlocked.Increment(ref answered);
            }
        }

        var warm = Stopwatch.StartNew();
        Task.WaitAll(Enumerable.Range(0, concurrency).Select(w => Work(w, () => warm.Elapsed < WarmUp, count: false)).ToArray());
        var clock = Stopwatch.StartNew();
        Task.WaitAll(Enumerable.Range(0, concurrency).Select(w => Work(w, () => clock.Elapsed < window, count: true)).ToArray());
        Console.WriteLine((answered / clock.Elapsed.TotalSeconds).ToString("0.0", CultureInfo.InvariantCulture) + " " +
            sent.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
