using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Grimhold.LoadRun;

// A headless host in zombieland with its stats on, a process of bots joined to it, for a set time.
// dotnet run -c Release --project bench/Grimhold.LoadRun -- [--minutes 5] [--bots 31] [--zombies 100] [--soak] [--no-build]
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
string png = Path.Combine(results, name + ".png");
string work = Path.Combine(Path.GetTempPath(), "grimhold-" + name + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(work);
foreach (var f in new[] { csv, methods }) File.Delete(f);
double seconds = o.Minutes * 60;
int port = FreePort();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{name}: host in zombieland on 127.0.0.1:{port}, {o.Bots} bots, {o.Zombies} zombies, {o.Minutes:0.#} minutes{(o.Soak ? $", bots churning (each leaves at least every {o.ChurnMinutes:0.#} minutes)" : "")}"));
Console.WriteLine($"figures: {csv}; logs: {work}");

Child? host = null, bots = null;
// both processes go on every way out: the end, an error, Ctrl+C, a kill of this process
void StopAll()
{
    bots?.Stop(15);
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
    var botArgs = new List<string>
    {
        "--headless", "--bots", I(o.Bots), "--join", "127.0.0.1:" + I(port), "--data-dir", Path.Combine(work, "bots"),
        // the bots' quiet last stretch (no churn) starts a little before this run stops them
        "--seconds", I(seconds + 20), "--seed", "11",
    };
    if (o.Soak) botArgs.AddRange(new[] { "--bot-churn", I(o.ChurnMinutes) });
    bots = new Child("bots", dll, botArgs, Path.Combine(work, "bots.log"), "bots:", "Quick start failed");

    var sw = Stopwatch.StartNew();
    int shown = 0;
    while (sw.Elapsed.TotalSeconds < seconds && !RunOptions.Cancelled)
    {
        Thread.Sleep(500);
        var table = StatsTable.Read(csv);
        for (; shown < table.Count; shown++) Console.WriteLine(report.Line(table, shown));
        if (host.HasExited || bots.HasExited)
        {
            var gone = host.HasExited ? host : bots;
            Console.Error.WriteLine($"loadrun: the {gone.Name} ended early (exit {gone.ExitCode}) after {sw.Elapsed.TotalSeconds:F0} s:\n{gone.Tail()}");
            exit = 1;
            break;
        }
    }
    if (RunOptions.Cancelled) { Console.WriteLine("loadrun: stopped early"); exit = 1; }
    // the last status of the bots, read before they stop, against the host's last row
    report.BotsStatus = bots.LastMark("bots:");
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
    bots?.Dispose();
    host?.Dispose();
    try { Directory.Delete(Path.Combine(work, "host"), true); Directory.Delete(Path.Combine(work, "bots"), true); }
    catch (IOException) { }
    catch (UnauthorizedAccessException) { }
}
return exit;

static int FreePort()
{
    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    return ((IPEndPoint)s.LocalEndPoint!).Port;
}
