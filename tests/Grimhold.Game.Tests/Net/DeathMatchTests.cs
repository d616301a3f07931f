using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Net;
using Grimhold.Game.Persistence;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Net;

/// <summary>The arena "training": two teams by their buttons, each at its own base, kills counted by the host alone, nothing saved.</summary>
public class DeathMatchTests
{
    const int Puppy = 0, Kitty = 1;

    static DeathMatchMod Arena(Runtime rt) => rt.In(() => Grimhold.deathMatch!);
    static string Id(Runtime rt) => rt.In(() => Grimhold.gameManager!.PlayerID);
    static PlayerManager Players(Runtime rt) => rt.In(() => Grimhold.playerManager!);
    static ScoreManager Scores(Runtime rt) => rt.In(() => Grimhold.scoreManager!);

    /// <summary>The living character of player <paramref name="id"/> as <paramref name="rt"/> holds it, or null.</summary>
    static CharacterSystem? Living(Runtime rt, string id) =>
        rt.In(() => SceneObject.FindAll<CharacterSystem>().FirstOrDefault(c => c.ID == id && c.isAlive && !c.IsDestroyed));

    /// <summary>The number of the spawn point whose area holds the character, or -1.</summary>
    static int BaseOf(Runtime rt, CharacterSystem c) => rt.In(() =>
    {
        var p = c.transform.Position;
        return SceneObject.FindAll<PlayerSpawner>().FindIndex(s =>
            MathF.Abs(p.X - s.transform.Position.X) <= s.transform.LocalScale.X / 2 + 1e-3f
            && MathF.Abs(p.Z - s.transform.Position.Z) <= s.transform.LocalScale.Z / 2 + 1e-3f);
    });

    /// <summary>A left click on one of the team buttons as the last GUI pass of <paramref name="rt"/> drew it.</summary>
    static void Press(Runtime rt, int team, Action frame)
    {
        var arena = Arena(rt);
        Assert.True(arena.ButtonsShown, "no team buttons to press");
        var feed = rt.GetModule<InputSystem>().Feed;
        feed.MoveMouseTo((team == Puppy ? arena.ButtonA : arena.ButtonB).Center);
        feed.SetMouseButton(MouseButton.Left, true);
        frame();
        feed.SetMouseButton(MouseButton.Left, false);
        frame();
    }

    /// <summary>The host Hal and Ann in PUPPY, Bo and Cy in KITTY, each chosen with a click on the button, everybody spawned.</summary>
    static (NetRig Net, Runtime Ann, Runtime Bo, Runtime Cy) TwoTeamsOfTwo(bool spawn = true)
    {
        var net = Hosting("training");
        var ann = net.Join("Ann");
        var bo = net.Join("Bo");
        var cy = net.Join("Cy");
        net.Run(3);
        if (!spawn) return (net, ann, bo, cy);
        foreach (var (rt, team) in new[] { (net.Host, Puppy), (ann, Puppy), (bo, Kitty), (cy, Kitty) })
            Press(rt, team, () => net.Run(1));
        net.Pump(() => new[] { net.Host, ann, bo, cy }.All(rt => Living(net.Host, Id(rt)) != null && Players(rt).playingCharacter != null));
        return (net, ann, bo, cy);
    }

    [Fact]
    public void Two_teams_of_two_start_without_characters_and_each_spawns_at_its_own_base()
    {
        var (net, ann, bo, cy) = TwoTeamsOfTwo(spawn: false);
        using var _ = net;
        var everyone = new[] { net.Host, ann, bo, cy };
        // nobody spawns by themselves; every peer shows the two buttons with a free pointer
        Assert.Empty(net.Host.In(() => SceneObject.FindAll<CharacterSystem>().Where(c => c.ID.Length > 0).ToList()));
        foreach (var rt in everyone)
        {
            Assert.True(Arena(rt).ButtonsShown);
            Assert.False(rt.In(() => MouseLock.MouseLocked));
            Assert.Null(rt.GetModule<GuiSystem>().DrawList.FindText(PlayerManager.RespawnText));
            Assert.NotNull(rt.GetModule<GuiSystem>().DrawList.FindText(DeathMatchMod.TeamBName));
        }

        foreach (var (rt, team) in new[] { (net.Host, Puppy), (ann, Puppy), (bo, Kitty), (cy, Kitty) })
            Press(rt, team, () => net.Run(1));
        net.Pump(() => everyone.All(rt => Players(rt).playingCharacter != null));
        net.Run(3);

        foreach (var (rt, team) in new[] { (net.Host, Puppy), (ann, Puppy), (bo, Kitty), (cy, Kitty) })
        {
            string id = Id(rt);
            var onHost = Living(net.Host, id)!;
            Assert.Equal((DeathMatchMod.Teams[team], team), (onHost.Team, BaseOf(net.Host, onHost)));
            Assert.Same(Players(rt).playingCharacter, Living(rt, id));
            Assert.False(Arena(rt).ButtonsShown);
            Assert.True(rt.In(() => MouseLock.MouseLocked));
        }
        // the bases lie far apart, and the roster of every peer has the teams the players chose
        net.Pump(() => everyone.All(rt => Roster(rt).PlayerList.Count(p => p.Team == "KITTY") == 2));
        foreach (var rt in everyone)
        {
            Assert.Equal(new[] { "0", Id(ann) }, Roster(rt).PlayerList.Where(p => p.Team == "PUPPY").Select(p => p.ID).OrderBy(i => i));
            Assert.Equal(new[] { Id(bo), Id(cy) }, Roster(rt).PlayerList.Where(p => p.Team == "KITTY").Select(p => p.ID).OrderBy(i => i));
        }
        float apart = Vector3.Distance(Living(net.Host, Id(ann))!.transform.Position, Living(net.Host, Id(bo))!.transform.Position);
        Assert.True(apart > 100f, $"the teams stand {apart:0} m apart");
    }

    [Fact]
    public void A_kill_counts_for_the_killer_and_its_team_and_the_victim_chooses_again()
    {
        var (net, ann, bo, cy) = TwoTeamsOfTwo();
        using var _ = net;
        string annId = Id(ann), boId = Id(bo);
        var annChar = Living(net.Host, annId)!;
        var boChar = Living(net.Host, boId)!;

        // a teammate's hit does nothing; then Ann's hit, as the host resolves her shot, kills Bo
        net.Host.In(() => annChar.ApplyDamage(1000, Vec.Forward, "0", "PUPPY"));
        net.Host.In(() => boChar.ApplyDamage(1000, Vec.Forward, annId, "PUPPY"));
        net.Pump(() => Players(bo).playingCharacter == null && Roster(cy).Find(annId) is { Score: 1 } && Scores(cy).TeamTotals("KITTY").Deaths == 1);
        Assert.True(annChar.isAlive);
        foreach (var rt in new[] { net.Host, ann, bo, cy })
        {
            Assert.Equal(new[] { ("0", 0, 0), (annId, 1, 0), (boId, 0, 1), (Id(cy), 0, 0) },
                Roster(rt).PlayerList.Select(p => (p.ID, p.Score, p.Dead)).OrderBy(p => p.ID));
            Assert.Equal((1, 0), Scores(rt).TeamTotals("PUPPY"));
            Assert.Equal((0, 1), Scores(rt).TeamTotals("KITTY"));
        }

        // the scoreboard shows both teams, each heading with its own totals
        cy.In(() => Scores(cy).Toggle = true);
        net.Run(1);
        var drawn = cy.GetModule<GuiSystem>().DrawList;
        Assert.Equal(new[] { "TEAM PUPPY", "1", "0" }, Row(drawn, "TEAM PUPPY"));
        Assert.Equal(new[] { "TEAM KITTY", "0", "1" }, Row(drawn, "TEAM KITTY"));

        // Bo has the buttons again and comes back, this time as a PUPPY at that base
        Assert.True(Arena(bo).ButtonsShown);
        Assert.False(bo.In(() => MouseLock.MouseLocked));
        float diedAt = net.Host.In(() => Clock.Time);
        net.Pump(() => net.Host.In(() => Clock.Time) > diedAt + Players(net.Host).MinSpawnInterval);
        Press(bo, Puppy, () => net.Run(1));
        net.Pump(() => Living(net.Host, boId) != null && Players(bo).playingCharacter != null);
        var back = Living(net.Host, boId)!;
        Assert.NotSame(boChar, back);
        Assert.Equal(("PUPPY", Puppy), (back.Team, BaseOf(net.Host, back)));
        Assert.False(Arena(bo).ButtonsShown);
        // the death stays KITTY's: it was counted in the team Bo died in
        net.Run(5);
        Assert.Equal((0, 1), Scores(cy).TeamTotals("KITTY"));
        Assert.Equal((1, 0), Scores(cy).TeamTotals("PUPPY"));

        // Hal walks up to Cy and strikes: the blow's ray, not a call naming a killer, decides whose kill it is
        var hal = Living(net.Host, "0")!;
        var cyChar = Living(net.Host, Id(cy))!;
        net.Host.In(() =>
        {
            hal.transform.Position = cyChar.transform.Position - new Vector3(0f, 0f, 1.2f);
            hal.transform.Rotation = Quaternion.Identity;
            cyChar.HP = 1;
        });
        net.Run(1);
        net.Host.In(() => hal.DoDamage());
        net.Pump(() => Scores(cy).TeamTotals("PUPPY") == (2, 0) && Roster(cy).Find("0") is { Score: 1 });
        Assert.False(cyChar.isAlive);
        Assert.Equal((0, 2), Scores(cy).TeamTotals("KITTY"));
        Assert.Equal(1, Roster(cy).Find(Id(cy))!.Dead);
    }

    // the texts drawn on the line of the label that reads `first`, left to right
    static string[] Row(DrawList drawn, string first)
    {
        var heading = drawn.FindText(first);
        Assert.NotNull(heading);
        float y = heading!.Value.Rect.Center.Y;
        return drawn.Commands.Where(c => c.Kind == DrawKind.Text && c.Text != null && MathF.Abs(c.Rect.Center.Y - y) < 3f)
            .OrderBy(c => c.Rect.X).Select(c => c.Text!).ToArray();
    }

    [Fact]
    public void Nothing_is_saved_during_the_match_though_the_save_timer_runs()
    {
        var (net, ann, bo, cy) = TwoTeamsOfTwo();
        using var _ = net;
        var everyone = new[] { net.Host, ann, bo, cy };
        // a short interval, so the timer comes round a few times in a short test
        foreach (var rt in everyone) Players(rt).SaveInterval = 0.25f;
        var started = everyone.Select(rt => rt.In(() => Clock.Time)).ToArray();
        net.Pump(() => everyone.Select((rt, i) => Players(rt).LastSaveTime > started[i] + 0.5f).All(x => x), maxSeconds: 45);
        foreach (var rt in everyone)
        {
            var c = Players(rt).playingCharacter!;
            string key = PlayerSave.Suffix(rt.In(() => Grimhold.gameManager!.UserID), "training", c.CharacterKey, c.UserName);
            // neither this peer nor the host, which keeps the clients' saves, holds one
            Assert.False(rt.In(() => Store.HasKey(PlayerSave.PositionPrefix + key)), $"{c.UserName} was saved");
            Assert.False(net.Host.In(() => Store.HasKey(PlayerSave.PositionPrefix + key)), $"{c.UserName} was saved on the host");
        }
    }

    public static TheoryData<string, string> ForgedTeams => new()
    {
        { "WOLF", "a team the level does not offer" },
        { "puppy", "a team the level does not offer" },
        { "", "not one of the match's two" },
    };

    [Theory]
    [MemberData(nameof(ForgedTeams))]
    public void The_host_refuses_a_spawn_for_a_team_outside_the_match(string team, string why)
    {
        using var net = Hosting("training");
        var ann = net.Join("Ann");
        long refusedBefore = net.Host.In(() => Network.Stats.Refused);
        ForgeSpawn(ann, team, Puppy);
        net.Pump(() => Players(net.Host).Refusals == 1);
        net.Run(10);
        Assert.Contains(net.Host.Log.Lines, l => l.Contains("refused RequestSpawn") && l.Contains(why));
        Assert.Equal(refusedBefore + 1, net.Host.In(() => Network.Stats.Refused));
        Assert.Null(Living(net.Host, Id(ann)));
        Assert.Null(Players(ann).playingCharacter);
        Assert.True(Arena(ann).ButtonsShown);
    }

    [Fact]
    public void A_team_asking_for_the_other_bases_spawn_point_still_stands_at_its_own()
    {
        using var net = Hosting("training");
        var ann = net.Join("Ann");
        ForgeSpawn(ann, "KITTY", Puppy);
        net.Pump(() => Living(net.Host, Id(ann)) != null);
        var c = Living(net.Host, Id(ann))!;
        Assert.Equal(("KITTY", Kitty), (c.Team, BaseOf(net.Host, c)));
        Assert.Equal(0, Players(net.Host).Refusals);
    }

    static void ForgeSpawn(Runtime client, string team, int spawner) => client.In(() =>
    {
        var gm = Grimhold.gameManager!;
        Grimhold.playerManager!.GetComponent<NetworkView>()!.RPC(nameof(PlayerManager.RequestSpawn), RPCMode.Server,
            gm.PlayerID, gm.UserID, gm.UserName, gm.CharacterKey, 0, team, spawner);
    });

    [Fact]
    public void A_clients_claims_of_kills_deaths_and_team_totals_are_not_taken()
    {
        var (net, ann, bo, cy) = TwoTeamsOfTwo();
        using var _ = net;
        string annId = Id(ann), boId = Id(bo);
        ann.In(() =>
        {
            var scores = Grimhold.scoreManager!;
            scores.AddScore(5, annId, "PUPPY");
            scores.AddDead(3, boId, "KITTY");
            scores.networkViewer!.RPC(nameof(ScoreManager.UpdateTeamScore), RPCMode.Others, "PUPPY", 99, 0);
        });
        net.Pump(() => Scores(net.Host).IgnoredReports == 2 && net.Host.Log.Contains("dropped call UpdateTeamScore"));
        net.Run(20);
        foreach (var rt in new[] { net.Host, ann, bo, cy })
        {
            Assert.All(Roster(rt).PlayerList, p => Assert.Equal((0, 0), (p.Score, p.Dead)));
            Assert.Equal((0, 0), Scores(rt).TeamTotals("PUPPY"));
            Assert.Equal((0, 0), Scores(rt).TeamTotals("KITTY"));
        }
        // the host's own count still reaches everyone
        var boChar = Living(net.Host, boId)!;
        net.Host.In(() => boChar.ApplyDamage(1000, Vec.Forward, annId, "PUPPY"));
        net.Pump(() => Scores(ann).TeamTotals("PUPPY") == (1, 0) && Roster(ann).Find(annId) is { Score: 1 });
    }

    [Fact]
    public void Offline_the_arena_spawns_on_a_click_and_after_a_death_offers_both_teams_again()
    {
        using var rt = GameWorld.Playing("training");
        rt.RunFrames(2, GameWorld.Frame);
        var pm = Players(rt);
        Assert.Null(pm.playingCharacter);
        Assert.Equal((true, true, false), (pm.ManualSpawn, pm.DisabledSpawn, pm.SavePlayer));
        // both headings are on the board before anybody has joined
        Assert.Contains("PUPPY", Roster(rt).TeamList);
        Assert.Contains("KITTY", Roster(rt).TeamList);

        // a save left for this level by a build before the match existed
        rt.In(() => Grimhold.playerSave!.WriteData(new PlayerSaveData
        {
            UID = Grimhold.gameManager!.UserID, PlayerName = Grimhold.gameManager.UserName, CharacterKey = Grimhold.gameManager.CharacterKey,
            Position = "0,50,0", LevelName = "training", Health = 7, Food = 100, Water = 100, ItemData = "", EquipData = "",
        }));

        Press(rt, Kitty, () => rt.Step(GameWorld.Frame));
        var first = pm.playingCharacter!;
        Assert.Equal(("KITTY", Kitty), (first.Team, BaseOf(rt, first)));
        Assert.NotEqual(7, first.HP); // started afresh, not from that save
        rt.In(() => first.ApplyDamage(CharacterSystem.FallDamage * 10, Vec.Forward, "", ""));
        rt.RunFrames(3, GameWorld.Frame);
        Assert.Null(pm.playingCharacter);
        Assert.True(Arena(rt).ButtonsShown);
        Assert.Null(rt.GetModule<GuiSystem>().DrawList.FindText(PlayerManager.RespawnText));
        // a fall is nobody's kill; the death is KITTY's
        Assert.Equal((0, 1), Scores(rt).TeamTotals("KITTY"));

        Press(rt, Puppy, () => rt.Step(GameWorld.Frame));
        var second = pm.playingCharacter!;
        Assert.Equal(("PUPPY", Puppy), (second.Team, BaseOf(rt, second)));
        Assert.Equal((0, 1), (Roster(rt).Find("0")!.Score, Roster(rt).Find("0")!.Dead));
    }
}
