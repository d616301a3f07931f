namespace Grimhold.Engine;

/// <summary>Who receives a remote call. Buffered calls are kept by the host and replayed to players who join later.</summary>
public enum RPCMode
{
    Server,
    Others,
    All,
    OthersBuffered,
    AllBuffered,
}
