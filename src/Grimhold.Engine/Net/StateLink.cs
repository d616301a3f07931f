using System.Numerics;

namespace Grimhold.Engine;

/// <summary>What one connection's state traffic needs between ticks: the block being written and whether it has everything.</summary>
internal sealed class StateLink
{
    /// <summary>False until the connection has been sent every row once (a joiner, or a peer that asked again).</summary>
    public bool Synced;
    /// <summary>When this connection last asked for every row.</summary>
    public double ResyncAt = double.NegativeInfinity;
    /// <summary>On the host: the state rows this client's calls have it keep (sequences and relayed rows).</summary>
    public int Rows;
    /// <summary>
    /// On the host: where the connection's player is (its character), set by the game; rows of
    /// views rated by distance go to it less often the farther their object is from this point.
    /// </summary>
    public bool HasFocus;
    public Vector3 Focus;

    internal object? OpenGroup;
    internal int Start = -1;
    internal uint Base;
    internal int LastView;

    public void Close(WireWriter w)
    {
        if (Start >= 0) w.EndMessage(Start);
        Start = -1;
        OpenGroup = null;
    }
}
