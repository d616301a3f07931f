namespace Grimhold.Engine;

// Typed forms of RPC: arguments of up to eight go straight into the call's typed slots, with no
// array and no boxing; a call written with plain arguments picks these over the params form.
public sealed partial class NetworkView
{
    CallRouter.Delivery? Stage()
    {
        var peer = Peer;
        return peer == null ? null : peer.RentCall();
    }

    void Send(string name, RPCMode? mode, int target, CallRouter.Delivery d, int count)
    {
        d.Frame.Count = count;
        Peer!.SendCall(this, name, mode, target, d);
    }

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>.</summary>
    public void RPC<T1>(string name, RPCMode mode, T1 a1)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1);
        Send(name, mode, -1, d, 1);
    }

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC<T1>(string name, NetworkPlayer target, T1 a1)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1);
        Send(name, null, target.Number, d, 1);
    }

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>.</summary>
    public void RPC<T1, T2>(string name, RPCMode mode, T1 a1, T2 a2)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2);
        Send(name, mode, -1, d, 2);
    }

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC<T1, T2>(string name, NetworkPlayer target, T1 a1, T2 a2)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2);
        Send(name, null, target.Number, d, 2);
    }

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>.</summary>
    public void RPC<T1, T2, T3>(string name, RPCMode mode, T1 a1, T2 a2, T3 a3)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3);
        Send(name, mode, -1, d, 3);
    }

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC<T1, T2, T3>(string name, NetworkPlayer target, T1 a1, T2 a2, T3 a3)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3);
        Send(name, null, target.Number, d, 3);
    }

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>.</summary>
    public void RPC<T1, T2, T3, T4>(string name, RPCMode mode, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4);
        Send(name, mode, -1, d, 4);
    }

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC<T1, T2, T3, T4>(string name, NetworkPlayer target, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4);
        Send(name, null, target.Number, d, 4);
    }

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>.</summary>
    public void RPC<T1, T2, T3, T4, T5>(string name, RPCMode mode, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4); f.Stage(4, a5);
        Send(name, mode, -1, d, 5);
    }

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC<T1, T2, T3, T4, T5>(string name, NetworkPlayer target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4); f.Stage(4, a5);
        Send(name, null, target.Number, d, 5);
    }

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>.</summary>
    public void RPC<T1, T2, T3, T4, T5, T6>(string name, RPCMode mode, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4); f.Stage(4, a5); f.Stage(5, a6);
        Send(name, mode, -1, d, 6);
    }

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC<T1, T2, T3, T4, T5, T6>(string name, NetworkPlayer target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4); f.Stage(4, a5); f.Stage(5, a6);
        Send(name, null, target.Number, d, 6);
    }

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>.</summary>
    public void RPC<T1, T2, T3, T4, T5, T6, T7>(string name, RPCMode mode, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4); f.Stage(4, a5); f.Stage(5, a6); f.Stage(6, a7);
        Send(name, mode, -1, d, 7);
    }

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC<T1, T2, T3, T4, T5, T6, T7>(string name, NetworkPlayer target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4); f.Stage(4, a5); f.Stage(5, a6); f.Stage(6, a7);
        Send(name, null, target.Number, d, 7);
    }

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>.</summary>
    public void RPC<T1, T2, T3, T4, T5, T6, T7, T8>(string name, RPCMode mode, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4); f.Stage(4, a5); f.Stage(5, a6); f.Stage(6, a7); f.Stage(7, a8);
        Send(name, mode, -1, d, 8);
    }

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC<T1, T2, T3, T4, T5, T6, T7, T8>(string name, NetworkPlayer target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (Stage() is not { } d) return;
        var f = d.Frame;
        f.Stage(0, a1); f.Stage(1, a2); f.Stage(2, a3); f.Stage(3, a4); f.Stage(4, a5); f.Stage(5, a6); f.Stage(6, a7); f.Stage(7, a8);
        Send(name, null, target.Number, d, 8);
    }

}
