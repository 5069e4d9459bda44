using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Vastrel.Bench;

/// <summary>
/// A load client in a process of its own, so that the server's figures do not share a process
/// (its thread pool, its collector) with the client that measures them. The bench starts it as
/// "load-client SLICE-SECONDS SLICES CONCURRENCY ACCOUNTS-FILE URL…": after a short warm-up it
/// posts to each URL in turn for a slice, from CONCURRENCY connections, and does that SLICES
/// times, so that the pages are measured side by side and a machine busy with other work slows
/// them alike. A URL ending in "profile.php" is a login of the next account of the file (lines
/// "id credential"); any other gets an empty form. Around each slice it prints "begin" and
/// "end INDEX REQUESTS SECONDS", which lets the server's process take its processor time per slice.
/// </summary>
static class LoadClient
{
    public const string Command = "load-client";
    static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(700);

    /// <summary>Requests per second each page was answered, and the server's processor time per request (µs).</summary>
    public sealed record Figures(double[] Rates, double[] CpuMicroseconds);

    /// <summary>Runs the client in another process over <paramref name="pages"/>, while measuring this (the server's) process.</summary>
    public static async Task<Figures> RunAsync(string[] pages, TimeSpan slice, int slices, int concurrency, string accountsFile)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        psi.FileName = self;
        // Started as "dotnet Vastrel.Bench.dll": the child runs the same way.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LoadClient).Assembly.Location);
        foreach (var a in new[] { Command, slice.TotalSeconds.ToString(CultureInfo.InvariantCulture), slices.ToString(CultureInfo.InvariantCulture),
            concurrency.ToString(CultureInfo.InvariantCulture), accountsFile })
            psi.ArgumentList.Add(a);
        foreach (var p in pages) psi.ArgumentList.Add(p);

        var requests = new long[pages.Length];
        var seconds = new double[pages.Length];
        var cpu = new TimeSpan[pages.Length];
        var me = Process.GetCurrentProcess();
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the load client");
        var errors = child.StandardError.ReadToEndAsync();
        TimeSpan at = default;
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            me.Refresh();
            var parts = line.Split(' ');
            if (parts[0] == "begin") at = me.TotalProcessorTime;
            else if (parts[0] == "end")
            {
                int i = int.Parse(parts[1], CultureInfo.InvariantCulture);
                cpu[i] += me.TotalProcessorTime - at;
                requests[i] += long.Parse(parts[2], CultureInfo.InvariantCulture);
                seconds[i] += double.Parse(parts[3], CultureInfo.InvariantCulture);
            }
        }
        await child.WaitForExitAsync();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the load client failed ({child.ExitCode}): {await errors}");
        return new Figures(
            pages.Select((_, i) => requests[i] / seconds[i]).ToArray(),
            pages.Select((_, i) => cpu[i].TotalMicroseconds / requests[i]).ToArray());
    }

    /// <summary>The child's side: args after the command word.</summary>
    public static int Run(string[] args)
    {
        var slice = TimeSpan.FromSeconds(double.Parse(args[0], CultureInfo.InvariantCulture));
        int slices = int.Parse(args[1], CultureInfo.InvariantCulture);
        int concurrency = int.Parse(args[2], CultureInfo.InvariantCulture);
        var accounts = File.ReadAllLines(args[3]).Where(l => l.Length > 0).Select(l => l.Split(' ')).Select(p => (Id: p[0], Credential: p[1])).ToArray();
        var pages = args[4..];
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseCookies = false })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };

        HttpContent Form(string page, int i) => !page.EndsWith("profile.php", StringComparison.Ordinal)
            ? new FormUrlEncodedContent([])
            : new FormUrlEncodedContent([
                new("id", accounts[i % accounts.Length].Id), new("version", "1.0.0"), new("portalName", "Google"),
                new("credential", accounts[i % accounts.Length].Credential)]);

        long Slice(string page, TimeSpan length)
        {
            long answered = 0;
            var clock = Stopwatch.StartNew();
            Task.WaitAll(Enumerable.Range(0, concurrency).Select(async w =>
            {
                for (int i = w; clock.Elapsed < length; i += concurrency)
                {
                    using var content = Form(page, i);
                    using var response = await http.PostAsync(page, content);
                    if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"HTTP {(int)response.StatusCode}");
                    var body = await response.Content.ReadAsStringAsync();
                    if (!body.StartsWith("rs=1", StringComparison.Ordinal)) throw new InvalidOperationException("refused: " + body);
                    Interlocked.Increment(ref answered);
                }
            }).ToArray());
            return answered;
        }

        foreach (var page in pages) Slice(page, WarmUp);
        for (int s = 0; s < slices; s++)
            for (int p = 0; p < pages.Length; p++)
            {
                Console.WriteLine("begin");
                Console.Out.Flush();
                var clock = Stopwatch.StartNew();
                long n = Slice(pages[p], slice);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"end {p} {n} {clock.Elapsed.TotalSeconds}"));
                Console.Out.Flush();
            }
        return 0;
    }
}
