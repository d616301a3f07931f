using LiteNetLib;

namespace Grimhold.Engine;

/// <summary>
/// LiteNetLib's own diagnostics (socket errors with stack dumps) would go to the console; the
/// network layer reports failures itself with a clear line, so these are kept out of sight.
/// </summary>
internal sealed class NetLibLog : INetLogger
{
    static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0) NetDebug.Logger = new NetLibLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args) { }
}
