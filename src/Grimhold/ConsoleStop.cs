using System.Runtime.InteropServices;

namespace Grimhold.App;

/// <summary>Ctrl+C and SIGTERM end a loop cleanly (store and log close) instead of killing the process.</summary>
sealed class ConsoleStop : IDisposable
{
    readonly PosixSignalRegistration? term;
    public volatile bool Requested;

    public ConsoleStop()
    {
        Console.CancelKeyPress += OnCancel;
        try { term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Requested = true; }); }
        catch (PlatformNotSupportedException) { }
    }

    void OnCancel(object? s, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        term?.Dispose();
    }
}
