// Writes to a store and then waits to be killed: the tests kill it with SIGKILL and check what the
// store holds afterwards. "commits N" writes KEY0 .. KEY(N-1), one commit each. "behind N" writes N
// transactions (KEYi and KEYi_n = i) with the commits on the writer thread and says "written" once
// they are all on disk; "stream" says "written" at once and goes on writing such transactions, with
// LAST = i in each, until it is killed.
using System.Diagnostics;
using Grimhold.Engine;

if (args.Length < 3) { Console.Error.WriteLine("usage: StoreProbe DIR KEY VALUE [transaction | commits N | behind N | stream]"); return 2; }
using var rt = new Runtime(new RuntimeOptions { DataDir = args[0] });
void Write(int i)
{
    rt.Store.Transaction(() =>
    {
        rt.Store.SetString(args[1] + i, args[2]);
        rt.Store.SetInt(args[1] + i + "_n", i);
        rt.Store.SetInt("LAST", i);
    });
    rt.Store.Pump();
}
if (args.Length > 4 && args[3] == "behind" && int.TryParse(args[4], out int behind))
{
    rt.Store.WriteBehind = true;
    for (int i = 0; i < behind; i++) Write(i);
    var sw = Stopwatch.StartNew();
    while (!rt.Store.AllOnDisk && sw.Elapsed < TimeSpan.FromSeconds(60))
    {
        rt.Store.Pump();
        Thread.Sleep(1);
    }
    if (!rt.Store.AllOnDisk) { Console.WriteLine("not on disk"); return 1; }
}
else if (args.Length > 3 && args[3] == "stream")
{
    rt.Store.WriteBehind = true;
    Console.WriteLine("written");
    Console.Out.Flush();
    for (int i = 0; ; i++)
    {
        Write(i);
        if (i % 20 == 0) Thread.Sleep(1);
    }
}
else if (args.Length > 3 && args[3] == "transaction")
{
    rt.Store.Transaction(() =>
    {
        rt.Store.SetString(args[1], args[2]);
        rt.Store.SetInt(args[1] + "_n", args[2].Length);
    });
}
else if (args.Length > 4 && args[3] == "commits" && int.TryParse(args[4], out int count))
{
    for (int i = 0; i < count; i++) rt.Store.SetString(args[1] + i, args[2]);
}
else rt.Store.SetString(args[1], args[2]);
Console.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
