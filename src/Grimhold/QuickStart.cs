using Grimhold.Content;
using Grimhold.Engine;
using Grimhold.Game.Core;
using GH = Grimhold.Game.Grimhold;

namespace Grimhold.App;

/// <summary>
/// The quick-start flags (--offline, --host, --join, --name, --version-key) drive the same
/// operations a menu would, once the menu level and its managers are up.
/// </summary>
public static class QuickStart
{
    /// <summary>Checks the flags and arms the quick start; returns a message for a flag that cannot work.</summary>
    public static string? Apply(Runtime rt, GameOptions o)
    {
        if (o.Offline == null && o.Host == null && o.Join == null && o.Name == null && o.VersionKey == null) return null;
        foreach (var level in new[] { o.Offline, o.Host })
            if (level != null && !GrimholdContent.PlayableLevels.Contains(level))
                return $"no playable level named \"{level}\" (levels: {string.Join(", ", GrimholdContent.PlayableLevels)})";
        using var _ = rt.Enter();
        var go = new GameObject("QuickStart");
        go.AddComponent(new Starter { Options = o });
        if (o.Bots > 0) go.AddComponent(new Game.Player.PlayerBot { Seed = o.Seed ?? 1 });
        SceneObject.KeepOnLoad(go);
        rt.Scene.Add(go);
        return null;
    }

    /// <summary>Why the quick start could not go on (hosting or joining failed, the host refused or dropped us), or null.</summary>
    public static string? FailureOf(Runtime rt)
    {
        using var _ = rt.Enter();
        return SceneObject.FindFirst<Starter>()?.Failure;
    }

    static string Describe(NetworkConnectionError error) => Game.Net.ConnectionMessages.Describe(error);

    sealed class Starter : Behaviour
    {
        public GameOptions Options = null!;
        public string? Failure;
        bool done, joining, joined, playedOnce;

        // A dedicated host or a scripted client has nobody to read a popup: it stops and says why.
        // In a window the popup is shown and the player stays in the menu.
        void Fail(string why, bool gameShowedIt = false)
        {
            if (Failure != null) return;
            Failure = why;
            Log.Error("Quick start failed: " + why);
            if (Engine.App.IsHeadless) Engine.App.Quit();
            else if (!gameShowedIt) GH.popup?.ShowPopup(why);
        }

        string JoinTarget => Options.Join ?? "";

        public override void OnFailedToConnect(NetworkConnectionError error)
        {
            if (joining && !joined) Fail($"could not join {JoinTarget}: {Describe(error)}", gameShowedIt: true);
        }

        public override void OnConnectedToServer() => joined = joining;

        public override void OnDisconnectedFromServer(NetworkDisconnection info)
        {
            // in a window the player may have left on purpose; the game is back in the menu either way
            if (!joining || !Engine.App.IsHeadless) return;
            if (!playedOnce)
                Fail($"the host at {JoinTarget} refused the game (see the popup line above)", gameShowedIt: true);
            else
                Fail($"the connection to {JoinTarget} ended");
        }

        // The version key is refilled from each level's bootstrap; keep the override in force.
        public override void OnLevelLoaded(string level)
        {
            if (Options.VersionKey != null) GH.GameKeyVersion = Options.VersionKey;
            if (joined && level != Store.GetString("landingpage", "")) playedOnce = true;
        }

        /// <summary>Seconds a headless quick start waits without a character before it presses "Re Spawn" itself.</summary>
        public const float RespawnDelay = 3f;
        float noCharacterSince = -1f;

        // With no window nobody can press "Re Spawn": a headless game presses it itself after a
        // short wait, and again while the character does not come.
        void RespawnHeadless()
        {
            // a bot presses it itself
            if (Options.Bots > 0 || !Engine.App.IsHeadless || GH.gameManager is not { IsPlaying: true } || GH.playerManager is not { } pm
                || (pm.DisabledSpawn && GH.deathMatch == null) || (pm.playingCharacter != null && !pm.playingCharacter.IsDestroyed))
            {
                noCharacterSince = -1f;
                return;
            }
            if (noCharacterSince < 0f) noCharacterSince = Clock.Time;
            if (Clock.Time - noCharacterSince < RespawnDelay) return;
            noCharacterSince = Clock.Time;
            if (GH.deathMatch is { } arena)
            {
                // an arena spawns only through its team buttons: take the first team
                Log.Info("Quick start: no character, joining team " + Game.Net.DeathMatchMod.TeamAName);
                arena.Join(0);
                return;
            }
            Log.Info("Quick start: no character, pressing " + Game.Player.PlayerManager.RespawnText);
            pm.RequestSpawnPlayer();
        }

        public override void OnFrame()
        {
            if (done)
            {
                RespawnHeadless();
                return;
            }
            if (GH.gameManager is not { } gm || !gm.IsActiveAndEnabled) return;
            if (Level.Name != Store.GetString("landingpage", "")) return;
            done = true;
            var o = Options;
            if (o.VersionKey != null) GH.GameKeyVersion = o.VersionKey;
            if (o.Name != null) gm.UserName = o.Name;
            if (o.Offline != null)
            {
                Log.Info("Quick start: offline " + o.Offline);
                gm.CreateGame(o.Offline, false);
                gm.StartSinglePlayerGame(o.Offline);
            }
            else if (o.Host != null)
            {
                Log.Info($"Quick start: host {o.Host} on port {o.Port}");
                if (GH.gameServer is { } server)
                {
                    server.Port = o.Port;
                    // without a master server to list it, the game is for joining by address
                    server.LanOnly = o.MasterServer == null;
                }
                gm.CreateGame(o.Host, true);
                // hosting failed: going on would try to join this very port as a client
                if (!Network.IsServer)
                {
                    string why = CurrentRuntime.GetModule<NetworkPeer>().LastError;
                    Fail($"hosting {o.Host} failed: " + (why.Length > 0 ? why : $"the server did not start on port {o.Port}"));
                    return;
                }
                gm.StartGame(o.Host);
            }
            else if (o.Join != null && GameOptions.TrySplitAddress(o.Join, out var host, out var port))
            {
                Log.Info($"Quick start: join {host}:{port}");
                if (GH.gameServer is { } server)
                {
                    server.IPServer = host;
                    server.Port = port;
                }
                gm.OfflineMode = false;
                if (GH.gameClient is { } client) client.ServerSelected = null;
                joining = true;
                gm.StartMultiplayerGame();
                // an address that cannot even be tried fails at once, with no callback to us
                if (Network.PeerType == NetworkPeerType.Disconnected)
                {
                    string why = CurrentRuntime.GetModule<NetworkPeer>().LastError;
                    Fail($"could not join {JoinTarget}: " + (why.Length > 0 ? why : "the connection could not start"), gameShowedIt: true);
                }
            }
        }
    }
}
