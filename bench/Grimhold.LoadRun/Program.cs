using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Grimhold.LoadRun;

// A headless host in zombieland with its stats on, a process of bots (or several) joined to it, for a set time.
// dotnet run -c Release --project bench/Grimhold.LoadRun -- [--minutes 5] [--bots 31] [--zombies 100] [--soak] [--bot-processes 1] [--no-build]
var o = RunOptions.Parse(args, out var error);
if (o == null)
{
    Console.Error.WriteLine($"loadrun: {error}");
    Console.Error.WriteLine(RunOptions.Usage);
    return 2;
}

string repo = RunOptions.FindRepo();
string results = Path.GetFullPath(o.Out ?? Path.Combine(repo, "bench", "results"));
Directory.CreateDirectory(results);
string dll = Path.Combine(repo, "src", "Grimhold", "bin", "Release", "net10.0", "Grimhold.dll");
if (!o.NoBuild)
{
    Console.WriteLine("building the game (Release)...");
    var build = Process.Start(new ProcessStartInfo("dotnet", new[] { "build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(repo, "src", "Grimhold", "Grimhold.csproj") }) { UseShellExecute = false });
    if (build == null || !build.WaitForExit(TimeSpan.FromMinutes(10)) || build.ExitCode != 0)
    {
        try { build?.Kill(true); } catch (InvalidOperationException) { }
        Console.Error.WriteLine("loadrun: the game did not build");
        return 1;
    }
}
if (!File.Exists(dll))
{
    Console.Error.WriteLine($"loadrun: no game at {dll} (build it, or leave out --no-build)");
    return 1;
}

string name = (o.Soak ? "soak" : "loadrun") + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmm", CultureInfo.InvariantCulture);
string csv = Path.Combine(results, name + ".csv");
string methods = Path.Combine(results, name + "-methods.csv");
string keptCsv = Path.Combine(results, name + "-kept.csv");
string png = Path.Combine(results, name + ".png");
string work = Path.Combine(Path.GetTempPath(), "grimhold-" + name + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(work);
foreach (var f in new[] { csv, methods, keptCsv }) File.Delete(f);
double seconds = o.Minutes * 60;
int port = FreePort();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{name}: host in zombieland on 127.0.0.1:{port}, {o.Bots} bots in {o.BotProcesses} process(es), {o.Zombies} zombies, {o.Minutes:0.#} minutes{(o.Soak ? $", bots churning (each leaves at least every {o.ChurnMinutes:0.#} minutes)" : "")}"));
Console.WriteLine($"figures: {csv}; logs: {work}");

Child? host = null;
var bots = new List<Child>();
// both processes go on every way out: the end, an error, Ctrl+C, a kill of this process
void StopAll()
{
    foreach (var b in bots) b.Stop(15);
    host?.Stop(20);
}
Console.CancelKeyPress += (_, e) => { e.Cancel = true; RunOptions.Cancelled = true; };
AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; RunOptions.Cancelled = true; });

int exit = 0;
var report = new Report(o);
try
{
    string I(double v) => v.ToString(CultureInfo.InvariantCulture);
    // each process has a time of its own as a backstop: if this run dies hard, they still end
    host = new Child("host", dll, new[]
    {
        "--headless", "--host", "zombieland", "--port", I(port), "--set", "net-bind=127.0.0.1", "--data-dir", Path.Combine(work, "host"),
        "--stats", csv, "--stats-every", I(o.Every), "--zombies", I(o.Zombies), "--seconds", I(seconds + 120), "--seed", "7",
    }, Path.Combine(work, "host.log"), "server listening", "Quick start failed");
    if (!host.WaitFor("server listening", 90))
    {
        Console.Error.WriteLine("loadrun: the host did not start listening:\n" + host.Tail());
        return 1;
    }
    for (int p = 0; p < o.BotProcesses; p++)
    {
        // the bots shared out as evenly as they go, each process with names and seeds of its own
        int count = o.Bots / o.BotProcesses + (p < o.Bots % o.BotProcesses ? 1 : 0);
        string label = o.BotProcesses == 1 ? "bots" : "bots-" + (char)('a' + p);
        var botArgs = new List<string>
        {
            "--headless", "--bots", I(count), "--join", "127.0.0.1:" + I(port), "--data-dir", Path.Combine(work, label),
            // the bots' quiet last stretch (no churn) starts a little before this run stops them
            "--seconds", I(seconds + 20), "--seed", I(11 + 100 * p),
        };
        if (o.BotProcesses > 1) botArgs.AddRange(new[] { "--name", "Bot" + (char)('A' + p) });
        if (o.Soak) botArgs.AddRange(new[] { "--bot-churn", I(o.ChurnMinutes) });
        bots.Add(new Child(label, dll, botArgs, Path.Combine(work, label + ".log"), "bots:", "Quick start failed"));
    }

    var sw = Stopwatch.StartNew();
    int shown = 0;
    while (sw.Elapsed.TotalSeconds < seconds && !RunOptions.Cancelled)
    {
        Thread.Sleep(500);
        var table = StatsTable.Read(csv);
        if (shown < table.Count)
        {
            // a bots' thread at a whole core steps its bots slower than real time
            double now = sw.Elapsed.TotalSeconds;
            double botsCpu = bots.Select(b => b.CpuShare(now)).DefaultIfEmpty(double.NaN).Max();
            if (double.IsFinite(botsCpu)) report.BotsCpu.Add(botsCpu);
            for (; shown < table.Count; shown++) Console.WriteLine(report.Line(table, shown) + (double.IsFinite(botsCpu) ? $"  bots' thread {botsCpu * 100:F0}%" : ""));
        }
        if (host.HasExited || bots.Any(b => b.HasExited))
        {
            var gone = host.HasExited ? host : bots.First(b => b.HasExited);
            Console.Error.WriteLine($"loadrun: the {gone.Name} ended early (exit {gone.ExitCode}) after {sw.Elapsed.TotalSeconds:F0} s:\n{gone.Tail()}");
            exit = 1;
            break;
        }
    }
    if (RunOptions.Cancelled) { Console.WriteLine("loadrun: stopped early"); exit = 1; }
    // the last status of the bots, read before they stop, against the host's last row
    report.BotsStatus = bots.Select(b => b.LastMark("bots:")).ToList();
    // rows written once the bots are asked to go cover their leaving: the figures end before
    int rowsBeforeStop = StatsTable.Read(csv).Count;
    StopAll();
    var final = StatsTable.Read(csv);
    for (; shown < final.Count; shown++) Console.WriteLine(report.Line(final, shown));
    if (final.Count == 0)
    {
        Console.Error.WriteLine("loadrun: the host wrote no figures");
        return 1;
    }
    if (!report.Summary(final, Math.Max(1, rowsBeforeStop), StatsTable.Read(methods), sw.Elapsed.TotalSeconds)) exit = exit == 0 ? 3 : exit;
    try
    {
        Plotter.Draw(final, Math.Max(1, rowsBeforeStop), png, name, o);
        Console.WriteLine($"plot: {png}");
    }
    catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or IOException)
    {
        Console.Error.WriteLine($"loadrun: no plot ({e.GetType().Name}: {e.Message})");
    }
    Console.WriteLine($"figures: {csv}\nby method: {methods}");
}
finally
{
    StopAll();
    foreach (var b in bots) b.Dispose();
    host?.Dispose();
    // the logs stay; the saves and stores of the run go
    foreach (var d in Directory.Exists(work) ? Directory.GetDirectories(work) : Array.Empty<string>())
    {
        try { Directory.Delete(d, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
return exit;

static int FreePort()
{
    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    return ((IPEndPoint)s.LocalEndPoint!).Port;
}
