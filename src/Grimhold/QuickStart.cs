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
        SceneObject.KeepOnLoad(go);
        rt.Scene.Add(go);
        return null;
    }

    sealed class Starter : Behaviour
    {
        public GameOptions Options = null!;
        bool done;

        // The version key is refilled from each level's bootstrap; keep the override in force.
        public override void OnLevelLoaded(string level)
        {
            if (Options.VersionKey != null) GH.GameKeyVersion = Options.VersionKey;
        }

        public override void OnFrame()
        {
            if (done) return;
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
                gm.StartMultiplayerGame();
            }
        }
    }
}
