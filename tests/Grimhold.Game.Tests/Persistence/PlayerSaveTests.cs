/*
 * Checks how players and characters are saved to and read from a runtime's key-value store. Most
 * tests start an offline runtime on a small yard level holding a save object, call the save
 * component and then read the store's entries directly, so key names and text formats are pinned
 * exactly. One test uses a host and a client to show that the host writes its own values under the
 * identity it holds. Another kills a separate process after its save and reopens the data folder.
 * Store and the Grimhold members belong to the current runtime, hence the In calls around them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Persistence;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Persistence;

public class PlayerSaveTests
{
    const string SaveYard = "saveyard", LivingTemplate = "SavedPlayer", SavesName = "Saves";

    /// <summary>The character yard with the save store's object in it, and a player that has needs.</summary>
    static readonly RigContent Content = new()
    {
        Seed = 9,
        FrameTime = Frame,
        Level = SaveYard,
        Install = rt =>
        {
            // The shared fixture content goes in first, and the living player template and the
            // save level are then registered beside it.
            Install(rt);
            var living = Body<PlayerCharacter>(LivingTemplate, withDroper: false);
            // Intervals of a million keep hunger and thirst from ticking on during a test, so the
            // values it sets can be compared exactly.
            living.AddComponent(new CharacterLiving { HungryInterval = 1e6f, ThirstInterval = 1e6f });
            rt.Templates.Register(LivingTemplate, living);
            rt.Levels.Register(SaveYard, b =>
            {
                BuildYard(b);
                var saves = new GameObject(SavesName);
                // Clients send their saves by remote call through this view, so the save object
                // has to carry one.
                saves.AddComponent<NetworkView>();
                saves.AddComponent<PlayerSave>();
                b.Add(saves);
            });
        },
    };

    static PlayerSave Saves(Runtime rt) => In(rt, () => Grimhold.playerSave!);
    static GameManager Manager(Runtime rt) => In(rt, () => Grimhold.gameManager!);

    /// <summary>
    /// Three groups of upper-case hex digits without leading zeros. The first cannot be zero, the
    /// others may be a lone 0: "1A-0-FF" matches, "0-1-2" and "1A-00-F" do not.
    /// </summary>
    static readonly Regex IdShape = new("^[1-9A-F][0-9A-F]*-(0|[1-9A-F][0-9A-F]*)-(0|[1-9A-F][0-9A-F]*)$");

    /// <summary>
    /// The key is set after the spawn and two steps follow, so the character has been through its
    /// first frames when a test gets it.
    /// </summary>
    static PlayerCharacter Spawned(Runtime rt, string key, Vector3 at = default)
    {
        var c = Spawn<PlayerCharacter>(rt, LivingTemplate, at, "0");
        In(rt, () => c.CharacterKey = key);
        rt.Steps(2);
        return c;
    }

    [Fact]
    public void The_first_start_makes_and_stores_a_user_id_and_a_later_start_reads_it_back()
    {
        using var rt = Offline(Content);
        // The id is made when the save component starts, which takes a step of the runtime.
        rt.Steps(1);
        string id = Manager(rt).UserID;
        Assert.Matches(IdShape, id);
        Assert.Equal(id, In(rt, () => Store.GetString(PlayerSave.UIDKey)));
        Assert.True(rt.Log.Contains("UID is not assigned"));
        Assert.True(rt.Log.Contains("UID is generated " + id));

        // the next start of the component finds the stored id
        In(rt, () =>
        {
            // With the id blanked, the value seen after the next step can have come from the store
            // and not from memory. The log must still hold a single "generated" line.
            Grimhold.gameManager!.UserID = "";
            var again = new GameObject("Again");
            again.AddComponent<PlayerSave>();
            rt.Scene.Add(again);
        });
        rt.Steps(1);
        Assert.Equal(id, Manager(rt).UserID);
        Assert.True(rt.Log.Contains("UID is " + id));
        Assert.Equal(1, rt.Log.Count("UID is generated"));

        // A large batch checks the shape for varied values and would show repeats among ids made
        // in quick succession.
        var ids = Enumerable.Range(0, 2000).Select(_ => PlayerSave.GetUniqueID()).ToList();
        Assert.All(ids, i => Assert.Matches(IdShape, i));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void The_character_list_grows_with_each_creation_and_shrinks_with_a_removal()
    {
        using var rt = Offline(Content);
        rt.Steps(1);
        var saves = Saves(rt);
        In(rt, () =>
        {
            // The key passed in is replaced by a generated one, as the shape check below shows.
            // Callers must use the key in the result.
            var ann = saves.CreateCharacter(new CharacterSaveData { PlayerName = "Ann", CharacterKey = "ignored", CharacterIndex = 2 });
            var bob = saves.CreateCharacter(new CharacterSaveData { PlayerName = "Bob", CharacterIndex = 1 });
            Assert.True(ann.IsSuccess && bob.IsSuccess);
            Assert.NotEqual(ann.CharacterKey, bob.CharacterKey);
            Assert.Matches(IdShape, ann.CharacterKey);
            // Here the comma stands before each key, so the list starts with one. The list of
            // players puts it after the entry instead, as in "U,".
            Assert.Equal("," + ann.CharacterKey + "," + bob.CharacterKey, Store.GetString(PlayerSave.CharactersKey));
            // The order is that of creation: Ann comes first although her index is the higher.
            Assert.Equal(new[] { ("Ann", 2), ("Bob", 1) }, saves.LoadAllCharacters().Select(c => (c.PlayerName, c.CharacterIndex)));

            // Removal goes by key and clears two things, the entry in the list and the character's
            // own record.
            saves.RemoveCharacter(new CharacterSaveData { PlayerName = "Ann", CharacterKey = ann.CharacterKey });
            Assert.Equal("," + bob.CharacterKey, Store.GetString(PlayerSave.CharactersKey));
            Assert.False(Store.HasKey(PlayerSave.CharacterPrefix + ann.CharacterKey));
            Assert.Equal(new[] { "Bob" }, saves.LoadAllCharacters().Select(c => c.PlayerName));
            // Loading a removed key gives a record with an empty key instead of throwing, so
            // callers can test for that.
            Assert.Equal("", saves.LoadCharacter(ann.CharacterKey).CharacterKey);
        });
    }

    /// <summary>
    /// The save text separates its fields with "^", so a name holding one would shift the fields
    /// after it. The second argument is the part of the log line that gives the reason.
    /// </summary>
    [Theory]
    [InlineData("Ca^rl", "\"^\"")]
    [InlineData("Da\nve", "control characters")]
    [InlineData("E\u0007d", "control characters")]
    public void A_name_that_would_break_the_save_text_is_refused_with_a_reason(string name, string reason)
    {
        using var rt = Offline(Content);
        rt.Steps(1);
        var saves = Saves(rt);
        var result = In(rt, () => saves.CreateCharacter(new CharacterSaveData { PlayerName = name }));
        Assert.False(result.IsSuccess);
        Assert.True(rt.Log.Contains("character not created: a name cannot contain " + reason));
        // A refused name must leave no trace, so the list of characters is still empty.
        Assert.Equal("", In(rt, () => Store.GetString(PlayerSave.CharactersKey)));
    }

    [Fact]
    public void A_save_goes_under_the_keys_of_its_user_level_character_and_name()
    {
        using var rt = Offline(Content);
        rt.Steps(1);
        // Fixed names replace the generated id, so the keys can be written out below.
        In(rt, () => { var gm = Grimhold.gameManager!; gm.UserID = "U"; gm.UserName = "Bob"; });
        var c = Spawned(rt, "K", new Vector3(12.5f, 3f, -40.25f));
        var needs = c.GetComponent<CharacterLiving>()!;
        // The steps since the spawn may have moved the body, so the position is set again right
        // before the save and can be matched exactly.
        In(rt, () => { needs.Hungry = 61; needs.Water = 42; c.HP = 77; c.transform.Position = new Vector3(12.5f, 3f, -40.25f); });
        var saves = Saves(rt);
        In(rt, () => { saves.SavePlayer(c); saves.SavePlayer(c); });
        // User, level, character key and name, joined by underscores. Some prefixes below end in
        // an underscore and others, such as POS and FOOD, do not. Evening them out would leave
        // stored saves under keys nobody reads.
        const string S = "U_saveyard_K_Bob";
        In(rt, () =>
        {
            Assert.Equal("U", Store.GetString("PLAYER_" + S));
            Assert.Equal("Bob", Store.GetString("NAME_" + S));
            Assert.Equal("K", Store.GetString("CHARACTERKEY_" + S));
            Assert.Equal(c.inventory!.GetItemDataText(), Store.GetString("ITEM_" + S));
            Assert.Equal(c.inventory.GenStickerTextData(), Store.GetString("EQUIP_" + S));
            Assert.Equal("12.5,3,-40.25", Store.GetString("POS" + S));
            Assert.Equal(SaveYard, Store.GetString("LEVELNAME" + S));
            Assert.Equal(61, Store.GetInt("FOOD" + S));
            Assert.Equal(42, Store.GetInt("WATER" + S));
            Assert.Equal(77, Store.GetInt("HEALTH" + S));
            Assert.True(Store.HasKey("FPSINDEX" + S));
            Assert.Equal("U,", Store.GetString(PlayerSave.PlayersKey)); // listed once however often it saves
        });
    }

    /// <summary>
    /// German writes a decimal comma, which is also the separator here: the position would become
    /// "12,5,3,-40,25", five parts instead of three.
    /// </summary>
    [Fact]
    public void A_position_is_written_and_read_with_a_point_whatever_the_culture()
    {
        using var rt = Offline(Content);
        rt.Steps(1);
        var saves = Saves(rt);
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("12.5,3,-40.25", PlayerSave.PositionText(new Vector3(12.5f, 3f, -40.25f)));
            var c = Spawned(rt, "K");
            In(rt, () => PlayerSave.ApplyPlayerData(new PlayerSaveData { Position = "12.5,3,-40.25", Health = 50, Food = 5, Water = 5 }, c));
            Assert.Equal(new Vector3(12.5f, 3f, -40.25f), c.transform.Position);
        }
        finally
        {
            // Put back even when an assertion fails, so that later tests on this thread do not
            // inherit the German culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Health alone decides in these rows: zero or less starts fresh whatever the needs hold, while
    /// 40 is kept even with food and water at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]     // blank
    [InlineData(0, 10, 0, true)]    // died: a dead save never comes back dead
    [InlineData(-5, 50, 50, true)]
    [InlineData(40, 10, 20, false)]
    [InlineData(40, 0, 0, false)]
    public void A_spawn_takes_its_save_unless_the_save_is_blank_or_dead(int health, int food, int water, bool fresh)
    {
        using var rt = Offline(Content);
        rt.Steps(1);
        var saves = Saves(rt);
        var c = Spawned(rt, "K");
        var needs = c.GetComponent<CharacterLiving>()!;
        var record = new PlayerSaveData { UID = "U", PlayerName = "Bob", CharacterKey = "K", Health = health, Food = food, Water = water, Position = "5,0,5" };
        In(rt, () =>
        {
            // The record names no level. The entry lands under the running one, saveyard, which is
            // why the suffix on the next line finds it.
            saves.WriteData(record);
            saves.InstantiateCharacter(c, PlayerSave.Suffix("U", SaveYard, "K", "Bob"));
        });
        Assert.True(rt.Log.Contains("Instantiat Character save : U_saveyard_K_Bob"));
        Assert.Equal(fresh ? c.HPmax : health, c.HP);
        Assert.Equal(fresh ? needs.HungryMax : food, needs.Hungry);
        Assert.Equal(fresh ? needs.WaterMax : water, needs.Water);
        // Height is dropped and the rest rounded, so slight settling of the body does not matter.
        // A fresh start stays at the spawn point, the origin.
        Assert.Equal(fresh ? Vector3.Zero : new Vector3(5, 0, 5), new Vector3(MathF.Round(c.transform.Position.X), 0, MathF.Round(c.transform.Position.Z)));
    }

    [Fact]
    public void Another_level_finds_no_save_and_starts_fresh_leaving_the_first_levels_save_alone()
    {
        using var rt = Offline(Content);
        rt.Steps(1);
        var saves = Saves(rt);
        var c = Spawned(rt, "K");
        var needs = c.GetComponent<CharacterLiving>()!;
        In(rt, () =>
        {
            saves.WriteData(new PlayerSaveData { UID = "U", PlayerName = "Bob", CharacterKey = "K", Health = 30, Food = 20, Water = 10 });
            // Same user, key and name, but another level in the suffix, so the lookup meets no
            // entry and the maxima apply.
            saves.InstantiateCharacter(c, PlayerSave.Suffix("U", "zombieland", "K", "Bob"));
        });
        Assert.Equal((c.HPmax, needs.HungryMax, needs.WaterMax), (c.HP, needs.Hungry, needs.Water));
        Assert.Equal(30, In(rt, () => Store.GetInt("HEALTHU_saveyard_K_Bob")));
    }

    [Fact]
    public void The_save_text_keeps_its_field_order_and_a_text_of_the_wrong_shape_reads_as_nothing()
    {
        var record = new PlayerSaveData
        {
            UID = "U", PlayerName = "Bob", ItemData = "items", EquipData = "equip", FPSItemIndex = 3,
            Position = "1,2,3", LevelName = "sandbox", Food = 4, Water = 5, Health = 6, CharacterKey = "K",
        };
        string text = PlayerSave.PlayerSaveDataText(record);
        // Eleven fields in a fixed order. The position's commas are harmless because "^" is the
        // separator.
        Assert.Equal("U^Bob^items^equip^3^1,2,3^sandbox^4^5^6^K", text);
        Assert.True(PlayerSave.TryGetSaveDataFromText(text, out var back));
        Assert.Equal(record, back);

        // These split into 3, 12, 1 and 12 fields. Anything but 11 is rejected as a whole, so a
        // stray "^" cannot push values into the wrong fields.
        foreach (var bad in new[] { "U^Bob^items", text + "^extra", "", "U^B^ob^items^equip^3^1,2,3^sandbox^4^5^6^K" })
            Assert.False(PlayerSave.TryGetSaveDataFromText(bad, out _), bad);
        // Eleven fields again, so the shape passes, and numbers that do not parse become 0. With
        // health at 0 such a record counts as blank when a character spawns.
        Assert.True(PlayerSave.TryGetSaveDataFromText("U^Bob^^^x^^^y^z^w^K", out var unparsed));
        Assert.Equal((0, 0, 0, 0), (unparsed.FPSItemIndex, unparsed.Food, unparsed.Water, unparsed.Health));
    }

    [Fact]
    public void A_clients_save_reaches_the_host_once_under_its_level_and_the_identity_it_holds()
    {
        using var rig = Rig(1, Content);
        var onHost = Spawn<PlayerCharacter>(rig.Host, LivingTemplate, Vector3.Zero, PlayerOf(rig.A));
        // Gives the host the identity it will save under: key KA, name Ann, user UA.
        In(rig.Host, () => onHost.ReceivePlayerInfo(onHost.ID, "", "KA", "Ann", "UA"));
        var onA = CopyOn(rig, rig.A, onHost);
        rig.Run((int)(1.2f / Frame)); // past the needs' first step, which would take one food
        // Set on the host's copy alone, so the stored numbers reveal whose values were used: 66
        // from the host or 100 from the client.
        In(rig.Host, () => { onHost.HP = 66; onHost.GetComponent<CharacterLiving>()!.Hungry = 33; });
        In(rig.A, () =>
        {
            var gm = Grimhold.gameManager!;
            // The client lies about user and name. Neither may turn up in any key of the host's
            // store.
            gm.UserID = "FORGED"; gm.UserName = "Mallory";
            onA.CharacterKey = "KA";
            onA.HP = 100;
            onA.transform.Position = new Vector3(7f, 0f, 8f);
            Grimhold.playerSave!.SavePlayer(onA);
        });
        const string S = "UA_saveyard_KA_Ann";
        rig.Pump(() => In(rig.Host, () => Store.HasKey("HEALTH" + S)));
        // Extra frames let a second or misplaced write appear before the store is examined.
        rig.Run(20);
        In(rig.Host, () =>
        {
            Assert.Equal(66, Store.GetInt("HEALTH" + S));
            Assert.Equal(33, Store.GetInt("FOOD" + S));
            Assert.Equal(SaveYard, Store.GetString("LEVELNAME" + S));
            Assert.Equal("UA,", Store.GetString(PlayerSave.PlayersKey));
        });
        Assert.DoesNotContain(rig.Host.Store.Keys, k => k.Contains("FORGED") || k.Contains("Mallory"));
        Assert.False(In(rig.A, () => Store.HasKey("HEALTH" + S))); // a client only sends
        Assert.Equal(0, Saves(rig.Host).Refusals);

        // each save is a write to disk: a client saving every frame gets one a second
        In(rig.Host, () => Store.SetInt("FOOD" + S, -1));
        // Two saves in a row must bring at least one refusal. The -1 just stored marks the food
        // entry, so a later 33 shows that a save was written over it.
        In(rig.A, () => { Grimhold.playerSave!.SavePlayer(onA); Grimhold.playerSave.SavePlayer(onA); });
        rig.Pump(() => Saves(rig.Host).Refusals >= 1);
        Assert.True(rig.Host.Log.Contains("saves too often"));
        // 1.2 seconds is past the one-second limit, so the next save is due to be accepted.
        rig.Run((int)(1.2f / Frame));
        In(rig.A, () => Grimhold.playerSave!.SavePlayer(onA));
        rig.Pump(() => In(rig.Host, () => Store.GetInt("FOOD" + S)) == 33);
        // Read here because the pair above may have added one refusal or two.
        int refusedBefore = Saves(rig.Host).Refusals;

        // a character the host has seen die gets no more saves from its player (a save that crossed
        // the death on the way is dropped without being counted against an honest client)
        long offencesBefore = In(rig.Host, () => Network.Stats.Refused);
        In(rig.Host, () => onHost.HP = 0);
        // Death may show as a destroyed object or as a character no longer alive, so either ends
        // the wait.
        rig.Pump(() => onHost.gameObject.IsDestroyed || !onHost.isAlive);
        In(rig.Host, () => Store.SetInt("HEALTH" + S, 12345));
        // Calls the host directly with a hand-built text of the right shape, as the client's copy
        // may be gone by now. The 12345 stored above would be overwritten if the host accepted it.
        In(rig.A, () => Grimhold.playerSave!.networkViewer!.RPC(nameof(PlayerSave.SaveToServer), RPCMode.Server,
            PlayerSave.PlayerSaveDataText(new PlayerSaveData { UID = "UA", PlayerName = "Ann", CharacterKey = "KA", Health = 100, Position = "1,1,1" })));
        rig.Pump(() => Saves(rig.Host).Refusals > refusedBefore);
        rig.Run(10);
        Assert.True(rig.Host.Log.Contains("no living character of this player"));
        // Two separate counts: the save component's refusals went up, while the network's count of
        // offences must not.
        Assert.Equal(offencesBefore, In(rig.Host, () => Network.Stats.Refused));
        Assert.Equal(12345, In(rig.Host, () => Store.GetInt("HEALTH" + S)));
    }

    [Fact]
    public async Task A_save_survives_the_process_being_killed_right_after_it_is_made()
    {
        // A folder of its own for each run, so no earlier save can make the test pass.
        var dir = Directory.CreateTempSubdirectory("grimhold-save-");
        try
        {
            const int Health = 40;
            // The helper program has to be built into the test's output folder. It gets the data
            // folder and the health to save as arguments.
            string probe = Path.Combine(AppContext.BaseDirectory, "Grimhold.SaveProbe.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { probe, dir.FullName, Health.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // The helper prints this line once its save is made, so the kill cannot come too
            // early. The limit stops a stuck helper from hanging the run.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("written", line);
            p.Kill(); // SIGKILL: no clean shutdown
            // The folder is reopened after the process has ended, so the two do not use its files
            // at once.
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));

            // A new runtime has nothing in memory, so what it reads must have reached the disk
            // before the kill.
            using var rt = new Runtime(new RuntimeOptions { DataDir = dir.FullName });
            const string S = "U_probe_K_Bob";
            var store = rt.Store;
            // Health, food and water are 40, 41 and 42, so a mix-up between them would show.
            Assert.Equal((Health, Health + 1, Health + 2), (store.GetInt("HEALTH" + S), store.GetInt("FOOD" + S), store.GetInt("WATER" + S)));
            Assert.Equal("1.5,2,-3", store.GetString("POS" + S));
            Assert.Equal(("U", "Bob", "K", "probe"), (store.GetString("PLAYER_" + S), store.GetString("NAME_" + S), store.GetString("CHARACTERKEY_" + S), store.GetString("LEVELNAME" + S)));
            Assert.Equal("U,", store.GetString(PlayerSave.PlayersKey));
        }
        finally
        {
            // A failed clean-up must not hide the test's own result, so an IOException is ignored.
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
