// Writes one value to a store and then waits to be killed: the test kills it with SIGKILL and
// checks that the value is there afterwards.
using Grimhold.Engine;

if (args.Length < 3) { Console.Error.WriteLine("usage: StoreProbe DIR KEY VALUE [transaction]"); return 2; }
using var rt = new Runtime(new RuntimeOptions { DataDir = args[0] });
if (args.Length > 3 && args[3] == "transaction")
{
    rt.Store.Transaction(() =>
    {
        rt.Store.SetString(args[1], args[2]);
        rt.Store.SetInt(args[1] + "_n", args[2].Length);
    });
}
else rt.Store.SetString(args[1], args[2]);
Console.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
