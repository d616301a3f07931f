using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Persistence;

namespace Grimhold.Game.Player;

/// <summary>
/// Gets the local player's character into the world and keeps track of it. Offline and on the host
/// it creates the character itself; a client asks the host, which creates every player character
/// over the network and answers the requester alone. While playing it saves the local character
/// every few seconds, switches the spectator camera while there is none, and offers "Re Spawn"
/// after a death. On the host it removes a leaving player's characters.
/// </summary>
public class PlayerManager : Behaviour
{
    public GuiSkin? skin;
    /// <summary>The local player's living character; none before spawning and once its object is gone.</summary>
    public CharacterSystem? playingCharacter;
    public float SaveInterval = 5f;
    public bool SavePlayer = true;
    public bool ManualSpawn;
    public bool DisabledSpawn;
    /// <summary>
    /// Raises the local player's new character by this many units as it arrives, so it falls. A
    /// tester's switch (the runtime setting "spawn-lift"); 0 in play.
    /// </summary>
    public float SpawnLift;
    /// <summary>Shortest game time between two characters the host creates for one client.</summary>
    public float MinSpawnInterval = 1f;
    /// <summary>Seconds a newly named character waits for its player's name before it is announced without one.</summary>
    public float NameWait = 2f;

    public const string RespawnText = "Re Spawn";
    /// <summary>Longest user id or character key taken from a peer: three 64-bit hexadecimal parts fit with room to spare.</summary>
    public const int MaxKeyLength = 64;

    SpectreCamera? spectator;
    float timeTemp;
    bool savePlayerTemp = true;
    NetworkView? networkViewer;

    [NotCopied] bool requestPending;
    [NotCopied] int pendingSpawner = -1;
    [NotCopied] int refusals;
    // host side: the user id each connection spawned with, and when it last got a character
    [NotCopied] readonly Dictionary<int, string> userIDs = new();
    [NotCopied] readonly Dictionary<int, float> lastSpawn = new();
    [NotCopied] readonly List<(CharacterSystem Character, float Since)> unannounced = new();

    /// <summary>Spawn requests refused from peers.</summary>
    public int Refusals => refusals;

    /// <summary>Game time of the last automatic save (or of the last skipped one, with <see cref="SavePlayer"/> false).</summary>
    public float LastSaveTime => timeTemp;

    /// <summary>Whether the "Re Spawn" button was drawn in the last GUI pass.</summary>
    public bool RespawnShown { get; private set; }

    NetworkView? View => networkViewer ??= GetComponent<NetworkView>();

    public override void OnStart()
    {
        networkViewer ??= GetComponent<NetworkView>();
        savePlayerTemp = SavePlayer;
        if (skin == null && Grimhold.styleManager is { } styles) skin = styles.GetSkin(0);
    }

    public void Reset()
    {
        ManualSpawn = false;
        DisabledSpawn = false;
        SavePlayer = savePlayerTemp;
    }

    // ---- requests --------------------------------------------------------------------------------

    public virtual void RequestSpawnPlayer() => AskToSpawn(-1);

    public void RequestSpawnWithTeam(string team)
    {
        Log.Info("Request Spawn with team :" + team);
        if (Grimhold.gameManager is { } gm) gm.Team = team ?? "";
        AskToSpawn(-1);
    }

    public void RequestSpawnWithTeamSpawner(string team, int spawner)
    {
        Log.Info("Request spawn with team spawner :" + team + " at " + spawner.ToString(CultureInfo.InvariantCulture));
        if (Grimhold.gameManager is { } gm) gm.Team = team ?? "";
        AskToSpawn(spawner);
    }

    void AskToSpawn(int spawner)
    {
        if (Grimhold.gameManager is not { } gm) return;
        if (!PeerRole.IsClient)
        {
            InstantiatePlayerObject(gm.PlayerID, gm.UserID, gm.UserName, gm.CharacterKey, Grimhold.characterManager?.CharacterIndex ?? 0, gm.Team, spawner);
            return;
        }
        // sent once calls flow: around a level load they are held back and would be lost
        requestPending = true;
        pendingSpawner = spawner;
        SendPendingRequest();
    }

    void SendPendingRequest()
    {
        if (!requestPending || !PeerRole.IsClient || Grimhold.gameManager is not { } gm) return;
        var view = View;
        if (view == null)
        {
            requestPending = false;
            return;
        }
        if (!Network.IsMessageQueueRunning || !Network.IsSendingEnabled(view.Group)) return;
        requestPending = false;
        view.RPC(nameof(RequestSpawn), RPCMode.Server, gm.PlayerID, gm.UserID, gm.UserName, gm.CharacterKey,
            Grimhold.characterManager?.CharacterIndex ?? 0, gm.Team, pendingSpawner);
    }

    /// <summary>Creates a player's character at a spawn point and gives it its identity and saved state (offline, or on the host).</summary>
    public bool InstantiatePlayerObject(string playerID, string userID, string userName, string characterKey, int index, string team, int spawner)
    {
        if (Grimhold.characterManager is not { } characters) return false;
        var presets = characters.CharacterPresets;
        if (presets == null || index < 0 || index >= presets.Length) return false;
        var template = presets[index]?.CharacterPrefab;
        var spawners = FindAll<PlayerSpawner>();
        if (spawner < 0 || spawner >= spawners.Count) spawner = Rand.Range(0, spawners.Count);
        if (template == null || spawners.Count == 0) return false;
        var character = spawners[spawner].Spawn(template)?.GetComponent<CharacterSystem>();
        if (character == null) return false;
        character.ReceivePlayerInfo(playerID, team, characterKey, userName, userID);
        // an arena starts everyone afresh, also over a save an older build left for this level
        if (Grimhold.deathMatch == null)
            Grimhold.playerSave?.InstantiateCharacter(character, PlayerSave.Suffix(userID, Level.Name, characterKey, userName));
        if (Grimhold.gameManager is { } gm && playerID == gm.PlayerID) Take(character);
        Log.Info("Instantiate character : " + character.CharacterKey);
        return true;
    }

    /// <summary>
    /// A client's request, on the host. Whose character it is comes from the sender, never from the
    /// text; the rest is checked before anything is created. A refused request gets no answer.
    /// </summary>
    [RemoteCall(From.Clients)]
    public void RequestSpawn(string playerID, string userID, string userName, string characterKey, int index, string team, int spawner, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        int sender = info.Sender.Number;
        string id = info.Sender.ToString();
        if (playerID != id) { Refuse(sender, $"it asked for player \"{TextBounds.ForLog(playerID)}\""); return; }
        if (RequestProblem(sender, id, userID, userName, characterKey, index, team) is { } why)
        {
            Refuse(sender, why);
            return;
        }
        userID ??= "";
        characterKey ??= "";
        team ??= "";
        string name = TextBounds.Name(userName);
        // in an arena a team stands at its own spawn point, whichever one was asked for
        if (Grimhold.deathMatch != null) spawner = DeathMatchMod.SpawnerOf(team);
        if (!InstantiatePlayerObject(id, userID, name, characterKey, index, team, spawner))
        {
            Log.Warn($"no character for player {sender}: the level has no spawn point or the preset no template");
            return;
        }
        userIDs[sender] = userID;
        lastSpawn[sender] = Clock.Time;
        Grimhold.playersManager?.Claim(id, userID);
        View?.RPC(nameof(spawnedCallback), info.Sender);
    }

    string? RequestProblem(int sender, string id, string? userID, string? userName, string? characterKey, int index, string? team)
    {
        if (!Clean(userID) || string.IsNullOrEmpty(userID)) return "no usable user id";
        if (!Clean(characterKey)) return "a character key that is no key";
        string name = TextBounds.Name(userName);
        if (PlayerSave.NameProblem(name) is { } nameProblem) return nameProblem;
        if (!(Grimhold.levelTeams?.Offers(team) ?? string.IsNullOrEmpty(team))) return "a team the level does not offer";
        if (Grimhold.deathMatch != null && DeathMatchMod.SpawnerOf(team) < 0) return $"team \"{TextBounds.ForLog(team ?? "")}\", not one of the match's two";
        int presets = Grimhold.characterManager?.CharacterPresets?.Length ?? 0;
        if (index < 0 || index >= presets) return $"character preset {index.ToString(CultureInfo.InvariantCulture)} of {presets.ToString(CultureInfo.InvariantCulture)}";
        if (Grimhold.gameManager is { } gm && userID == gm.UserID) return "the host's user id";
        foreach (var (other, otherID) in userIDs)
            if (other != sender && otherID == userID) return "the user id of another player";
        if (userIDs.TryGetValue(sender, out var own) && own != userID) return "another user id than it spawned with";
        bool alive = false;
        foreach (var c in FindAll<CharacterSystem>())
        {
            if (!c.isAlive || c.IsDestroyed) continue;
            if (c.ID == id) alive = true;
            else if (c.UserID == userID) return "the user id of another player's character";
        }
        if (alive) return "it has a living character";
        if (lastSpawn.TryGetValue(sender, out float last) && Clock.Time - last < MinSpawnInterval) return "spawns too often";
        return null;
    }

    // an id or key is taken as sent or not at all: a cleaned copy would be somebody else's
    static bool Clean(string? text) => text == null || (text.Length <= MaxKeyLength && TextBounds.Clean(text, MaxKeyLength) == text);

    void Refuse(int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {nameof(RequestSpawn)} from player {sender}: {why} ({refusals} so far)");
    }

    [RemoteCall(From.Host)]
    public void spawnedCallback()
    {
        Log.Info("your character has been spawn on a server side");
        findPlayerCharacter();
    }

    /// <summary>Takes the first living character of the local player in the level.</summary>
    public void findPlayerCharacter()
    {
        if (Grimhold.gameManager is not { } gm || string.IsNullOrEmpty(gm.PlayerID)) return;
        foreach (var c in FindAll<CharacterSystem>())
            if (c.ID == gm.PlayerID && c.isAlive && !c.IsDestroyed)
            {
                if (!ReferenceEquals(c, playingCharacter)) Take(c);
                return;
            }
    }

    // the local player's own character: only now do look and fire take the pointer
    void Take(CharacterSystem character)
    {
        playingCharacter = character;
        MouseLock.MouseLocked = true;
        if (SpawnLift > 0f) character.transform.Position += new Vector3(0, SpawnLift, 0);
    }

    // ---- the frame -------------------------------------------------------------------------------

    public override void OnFrame()
    {
        SendPendingRequest();
        Announce();
        if (playingCharacter != null && (playingCharacter.IsDestroyed || !playingCharacter.isAlive)) playingCharacter = null;
        if (Grimhold.gameManager is not { IsPlaying: true }) return;
        if (playingCharacter == null) findPlayerCharacter();
        else if (Grimhold.playerSave is { } save && Clock.Time >= timeTemp + SaveInterval)
        {
            timeTemp = Clock.Time;
            if (SavePlayer) save.SavePlayer(playingCharacter);
        }
        if (spectator == null || spectator.IsDestroyed)
        {
            spectator = FindFirst<SpectreCamera>();
            return;
        }
        if (playingCharacter == null) spectator.Active(true);
        else
        {
            // the character's own camera draws while it lives; without one the screen would go blank
            spectator.Active(!AnotherCameraDraws(spectator));
            spectator.LookAtPosition = playingCharacter.transform.Position;
            playingCharacter.spectreThis = true;
        }
    }

    static bool AnotherCameraDraws(SpectreCamera spectator)
    {
        foreach (var c in Camera.AllCameras)
            if (!ReferenceEquals(c.gameObject, spectator.gameObject)) return true;
        return false;
    }

    public override void OnGui()
    {
        RespawnShown = false;
        if (skin != null) GUI.skin = skin;
        if (DisabledSpawn || Grimhold.gameManager is not { IsPlaying: true }) return;
        if (playingCharacter != null && !playingCharacter.IsDestroyed && playingCharacter.isAlive) return;
        MouseLock.MouseLocked = false;
        RespawnShown = true;
        int hw = Screen.Width / 2, hh = Screen.Height / 2;
        if (GUI.Button(new Rect(hw - 100, hh, 200, 40), RespawnText)) RequestSpawnPlayer();
    }

    // ---- who is in the world ---------------------------------------------------------------------

    /// <summary>A character got a player's ID on this peer; it is announced once its player's name is known.</summary>
    public void Identified(CharacterSystem character)
    {
        for (int i = 0; i < unannounced.Count; i++)
            if (ReferenceEquals(unannounced[i].Character, character)) return;
        unannounced.Add((character, Clock.Time));
    }

    void Announce()
    {
        for (int i = unannounced.Count - 1; i >= 0; i--)
        {
            var (c, since) = unannounced[i];
            if (c.IsDestroyed) { unannounced.RemoveAt(i); continue; }
            string name = Grimhold.playersManager?.Find(c.ID)?.Name is { Length: > 0 } listed ? listed : c.UserName;
            if (string.IsNullOrEmpty(name) && Clock.Time - since < NameWait) continue;
            unannounced.RemoveAt(i);
            string who = string.IsNullOrEmpty(name) ? "" : " (" + TextBounds.ForLog(name) + ")";
            Log.Info("Player " + TextBounds.ForLog(c.ID) + who + " is in the world");
        }
    }

    // ---- leavers ---------------------------------------------------------------------------------

    /// <summary>On the host: removes every character of player <paramref name="id"/> on all peers.</summary>
    public virtual void RemovePlayerCharacter(string id)
    {
        if (!PeerRole.IsHost) return;
        foreach (var c in FindAll<CharacterSystem>())
        {
            if (c.ID != id || c.IsDestroyed || c.networkViewer is not { } view) continue;
            Network.RemoveRPCs(view);
            Network.DestroyWithLeaver(view);
        }
    }

    public override void OnPlayerDisconnected(NetworkPlayer player)
    {
        userIDs.Remove(player.Number);
        lastSpawn.Remove(player.Number);
    }
}
