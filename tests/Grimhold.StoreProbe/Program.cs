// Writes to a store and then waits to be killed: the tests kill it with SIGKILL and check what the
// store holds afterwards. "commits N" writes KEY0 .. KEY(N-1), one commit each.
using Grimhold.Engine;

if (args.Length < 3) { Console.Error.WriteLine("usage: StoreProbe DIR KEY VALUE [transaction | commits N]"); return 2; }
using var rt = new Runtime(new RuntimeOptions { DataDir = args[0] });
if (args.Length > 3 && args[3] == "transaction")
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
