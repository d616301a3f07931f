/*
 * Times saves made through one PlayerSave at two scales: a live character and a batch of prepared
 * texts. Setup builds a runtime over a temporary data directory, loads a level holding the
 * managers, adds and fills a player, then renders the client texts from that player's inventory.
 * Both benchmarks enter the runtime before they touch game objects, and Cleanup disposes it before
 * deleting its directory.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Game;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Persistence;

namespace Grimhold.Benchmarks;

/// <summary>
/// A player's save on a real store file: a character holding every item of the catalogue, its
/// inventory and equipment texts, and the eleven keys written in one transaction; and what a host
/// writes every 5 s for 32 joined players: 32 such saves, each read from its save text as it
/// arrives (the network's share is measured by the net-load run).
/// </summary>
[MemoryDiagnoser]
public class PlayerSaveBenchmarks
{
    string dir = "";
    Runtime rt = null!;
    PlayerCharacter character = null!;
    PlayerSave saves = null!;
    string[] clientTexts = Array.Empty<string>();
    const int Clients = 32;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh GUID gives each setup its own directory, so keys from an earlier run cannot
        // affect this one.
        dir = Path.Combine(Path.GetTempPath(), "grimhold-bench-" + Guid.NewGuid().ToString("N"));
        rt = new Runtime(new RuntimeOptions { DataDir = dir, Seed = 1 });
        var items = ItemCatalogue.Items(rt);
        rt.Levels.Register("saves", b =>
        {
            var managers = new GameObject("Managers");
            managers.AddComponent(new GameManager { PlayerID = "0" });
            managers.AddComponent(new ItemManager { ItemsList = items });
            managers.AddComponent<PlayerSave>();
            managers.AddComponent<GrimholdManager>();
            b.Add(managers);
        });
        rt.LoadLevelNow("saves");
        // A frame runs between loading the managers and the block below, which dereferences
        // gameManager with no null check.
        rt.Step(1f / 60f);
        using (rt.Enter())
        {
            Grimhold.Game.Grimhold.gameManager!.UserName = "Bench";
            var go = new GameObject("Player");
            go.AddComponent<CharacterInventory>();
            character = go.AddComponent(new PlayerCharacter { CharacterKey = "K" });
            go.AddComponent<CharacterLiving>();
            rt.Scene.Add(go);
        }
        rt.Step(1f / 60f);
        using (rt.Enter())
        {
            foreach (var item in items) character.inventory!.AddItemByItemDataNoLimit(item, 5, -1, -1);
            character.transform.Position = new Vector3(12.5f, 3f, -40.25f);
            saves = Grimhold.Game.Grimhold.playerSave!;
            var inventory = character.inventory!;
            // Item and equipment texts are the same for all clients, while UID and CharacterKey
            // come from separate GetUniqueID calls. ToArray renders all 32 here, so ClientRound
            // pays only for parsing and writing.
            clientTexts = Enumerable.Range(0, Clients).Select(i => PlayerSave.PlayerSaveDataText(new PlayerSaveData
            {
                UID = PlayerSave.GetUniqueID(), PlayerName = "Client" + i, CharacterKey = PlayerSave.GetUniqueID(),
                ItemData = inventory.GetItemDataText(), EquipData = inventory.GenStickerTextData(), Position = "1,2,3",
                LevelName = "saves", Food = 50, Water = 50, Health = 80,
            })).ToArray();
        }
        // Stops a run that would time a nearly empty save. The division is whole: with 101
        // catalogue items, 50 entries pass and 49 throw.
        if (character.inventory!.Items.Count < items.Count / 2) throw new InvalidOperationException("the inventory did not fill");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "SavePlayer of a character holding the whole catalogue")]
    public void SavePlayer()
    {
        using (rt.Enter()) saves.SavePlayer(character);
    }

    [Benchmark(Description = "one 5 s round of 32 clients' saves written by the host")]
    public void ClientRound()
    {
        // A text that does not parse is skipped silently, so a round is 32 writes only when all of
        // them parse.
        using (rt.Enter())
            foreach (var text in clientTexts)
                if (PlayerSave.TryGetSaveDataFromText(text, out var record)) saves.WriteData(record);
    }
}
