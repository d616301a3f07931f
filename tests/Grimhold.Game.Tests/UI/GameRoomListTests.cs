/*
 * Builds a small canvas list by hand in a booted world and checks the rows and status text that
 * GUIGameRoomLoader leaves there. Show plays the part of an answer by filling the manager's game
 * list and drawing it directly, while Refresh sends a real request to a UDP endpoint on loopback.
 * One test points the loader at a socket that stays silent, the other at a running
 * MasterServerService that holds no games. The endpoint must exist before the fixture, because its
 * port goes into the settings at boot.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Game.Tests.UI;

/// <summary>The canvas game list on a list of its own (rows 30 high): its rows, a refresh that gets no answer, and one that finds no game.</summary>
public class GameRoomListTests
{
    sealed class Fixture : IDisposable
    {
        public readonly Runtime Rt;
        public readonly GUIGameRoomLoader Loader;

        public Fixture(string masterServer)
        {
            // The extraLevels callback registers no level here; it is used to reach the runtime's
            // options, so that the address is set while the world boots and before the loader is
            // made.
            Rt = GameWorld.Booted(extraLevels: r => r.Options.Settings["master-server"] = masterServer);
            Loader = Rt.In(() =>
            {
                var root = new GameObject("list test canvas");
                root.AddComponent(new Engine.UI.Canvas { SortOrder = 60 });
                root.AddComponent<RectTransform>();
                // The list starts with no height. Drawing has to size it from its rows, so three
                // rows of 30 give the 90 that the first test expects.
                var list = root.AddChild("rows").AddComponent(new RectTransform { SizeDelta = new Vector2(400, 0) });
                var status = root.AddChild("status").AddComponent<TextLabel>();
                var row = new GameObject("row");
                var rt = row.AddComponent(new RectTransform { SizeDelta = new Vector2(380, 30) });
                row.AddComponent(new GUIGameRoom { RoomName = row.AddChild("name").AddComponent<TextLabel>() });
                // refreshed by hand below, not at start
                root.SetActive(false);
                Rt.Scene.Add(root);
                return root.AddComponent(new GUIGameRoomLoader { Canvas = list, GameRoomPrefab = rt, Status = status, TimeOut = 1f });
            });
        }

        public GameManager Manager => Rt.In(() => Grimhold.gameManager!);

        /// <summary>
        /// Leaves the manager as it would stand once a refresh is over, then draws. Called without
        /// arguments it passes an empty array, not null, which is the case of no games.
        /// </summary>
        public void Show(params HostData[] games) => Rt.In(() =>
        {
            Manager.IsRefreshing = false;
            Manager.gameList = games;
            Loader.DrawGameLobby();
        });

        /// <summary>
        /// Children are read in hierarchy order, so comparing the list checks the order of the rows
        /// as well as their text and place. A child that is not a room row fails here on its
        /// missing component.
        /// </summary>
        public List<(string Text, float X, float Y)> Rows => Rt.In(() => Loader.Canvas!.gameObject.Transform.Children
            .Select(c => (c.gameObject.GetComponent<GUIGameRoom>()!.RoomName!.Text, c.gameObject.GetComponent<RectTransform>()!.AnchoredPosition.X, c.gameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y))
            .ToList());

        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.Step(GameWorld.Frame); }
        public void Dispose() => Rt.Dispose();
    }

    static readonly HostData[] ThreeGames =
    {
        new() { GameName = "Camp", Address = "10.0.0.5" },
        new() { GameName = "Fort", Address = "127.0.0.1" },
        new() { GameName = "Mill", Address = "fe80::1" },
    };

    [Fact]
    public void Three_games_stack_from_the_top_a_refresh_without_answer_keeps_them_and_an_empty_answer_clears_them()
    {
        // a master server that takes the request and never answers
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var f = new Fixture($"127.0.0.1:{((IPEndPoint)silent.Client.LocalEndPoint!).Port}");
        f.Show(ThreeGames);
        // Rows go down by their own height from the top edge: row i sits at -30 * i, so the third
        // is at -60. The text is the game name, a space and the address.
        Assert.Equal(new[] { ("Camp 10.0.0.5", 5f, 0f), ("Fort 127.0.0.1", 5f, -30f), ("Mill fe80::1", 5f, -60f) }, f.Rows);
        Assert.Equal(90f, f.Loader.Canvas!.SizeDelta.Y);
        Assert.Equal("", f.Loader.Status!.Text);

        f.Rt.In(f.Loader.Refresh);
        Assert.True(f.Manager.IsRefreshing);
        Assert.Equal(GUIGameRoomLoader.Waiting, f.Loader.Status.Text);
        // a second past the time-out: the wait ends and the rows of the last answer stay
        f.Frames(70);
        Assert.Equal(GUIGameRoomLoader.NoAnswer, f.Loader.Status.Text);
        Assert.Equal(3, f.Rows.Count);

        // the manager keeps an answer without games as no list: the rows go
        f.Show();
        Assert.Empty(f.Rows);
        Assert.Equal(0f, f.Loader.Canvas.SizeDelta.Y);
        Assert.Equal(GUIGameRoomLoader.NoGame, f.Loader.Status.Text);
    }

    [Fact]
    public void A_master_server_with_no_games_answers_and_the_list_says_so()
    {
        using var master = new MasterServerService(0, IPAddress.Loopback, expirySeconds: 30);
        Assert.True(master.Start(out var error), error);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var f = new Fixture($"127.0.0.1:{master.Port}");
        f.Show(ThreeGames);
        f.Rt.In(f.Loader.Refresh);
        // The game and the master server take turns on this thread: one frame is stepped, then the
        // server is polled with the real elapsed time. Without the poll the request would lie
        // unanswered. A time-out would end this wait too, which is why the exact status is checked
        // next.
        global::Grimhold.Tests.Shared.NetRig.Until(() => f.Loader.Status!.Text != GUIGameRoomLoader.Waiting, () => { f.Frames(1); master.Poll(clock.Elapsed.TotalSeconds); });
        Assert.Equal(GUIGameRoomLoader.NoGame, f.Loader.Status!.Text);
        Assert.Empty(f.Rows);
    }
}
