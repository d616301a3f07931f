namespace Grimhold.Game.Net;

/// <summary>
/// One roster row. A class, not a struct: a scoreboard line keeps the row it shows and reads its
/// live values every frame.
/// </summary>
public sealed class PlayerData
{
    public string ID = "";
    public int Score;
    public string Team = "";
    public int Dead;
    public string Name = "";
    public bool IsConnected = true;
    public string GameKey = "";
    public float ConnectedTime;
    /// <summary>On the host: the user ID the player spawned with, so a rejoin finds its row; never sent.</summary>
    public string UserID = "";
    /// <summary>Game time this peer first saw the row as a leaver's, or −1 while connected; the longest gone are dropped first.</summary>
    public float LeftTime = -1f;
}
