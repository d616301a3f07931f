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
}
