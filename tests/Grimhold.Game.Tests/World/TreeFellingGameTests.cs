using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.World;

/// <summary>A joined player's axe in the hosted Zombie Land, from the mouse button to the felled tree on every peer.</summary>
public class TreeFellingGameTests
{
    static PlayerCharacter? Character(Runtime rt, string id) =>
        rt.In(() => rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => c.ID == id && !c.IsDestroyed));

    static int Wood(Runtime rt, string wood) => rt.In(() => rt.Scene.FindAll<global::Grimhold.Game.Items.ItemData>().Count(d => d.ItemID == wood && d.transform.Parent == null && !d.IsDestroyed));

    [Fact]
    public void A_joined_players_axe_fells_a_tree_through_the_hosts_check_and_everyone_sees_it_gone()
    {
        using var net = GameRig.Hosting("zombieland");
        var client = net.Join("Ann");
        string id = client.In(() => Grimhold.gameManager!.PlayerID);
        net.Pump(() => Character(client, id)?.inventory?.FPSEquipment != null && Character(net.Host, id) != null
                       && client.In(() => MouseLock.MouseLocked), maxFrames: 900);
        var own = Character(client, id)!;
        var onHost = Character(net.Host, id)!;
        string axe = client.In(() => ItemCatalogue.Item(client, "Axe")!.ItemID);
        string wood = client.In(() => ItemCatalogue.Item(client, "Wood")!.ItemID);
        int axeIndex = net.Host.In(() => Grimhold.itemManager!.GetIndexByID(axe));
        // picked up, as the host and the player's own game both record a pickup
        net.Host.In(() => onHost.inventory!.AddItemByIndex(axeIndex, 1, 0));
        client.In(() => own.inventory!.AddItemByIndex(axeIndex, 1, 0));
        client.In(() => own.inventory!.EquipItemByCollector(own.inventory.Items.First(s => s.Item?.ItemID == axe)));
        net.Pump(() => net.Host.In(() => AttackBounds.HeldWeapon(onHost)?.ItemID) == axe, maxFrames: 300);

        // stand a step from the nearest tree, facing it
        var (tree, basePos) = client.In(() =>
        {
            var ground = SceneObject.FindFirst<Terrain>()!;
            var here = own.transform.Position;
            int best = Enumerable.Range(0, ground.Trees.Count).Where(i => ground.GetComponent<TerrainCollider>()!.GetTreeCollision(i))
                .MinBy(i => Vector3.DistanceSquared(ground.TreeWorldPosition(i), here));
            return (best, ground.TreeWorldPosition(best));
        });
        client.In(() =>
        {
            var from = basePos + new Vector3(0f, 0f, -1.3f);
            from.Y = SceneObject.FindFirst<Terrain>()!.GetHeight(from.X, from.Z) + 0.1f;
            own.transform.SetPositionAndRotation(from, Quaternion.Identity);
        });
        net.Run(60);
        int woodBefore = Wood(net.Host, wood);

        var feed = client.GetModule<InputSystem>().Feed;
        feed.SetMouseButton(MouseButton.Left, true);
        net.Pump(() => net.Host.In(() => SceneObject.FindFirst<TreesManager>()!.RemovedIndexList.Contains(tree)), maxFrames: 900, maxSeconds: 60);
        feed.SetMouseButton(MouseButton.Left, false);
        net.Run(30);
        Assert.Equal(new[] { tree }, net.Host.In(() => SceneObject.FindFirst<TreesManager>()!.RemovedIndexList.ToArray()));
        Assert.Equal(3, Wood(net.Host, wood) - woodBefore);
        net.Pump(() => client.In(() => SceneObject.FindFirst<TreesManager>()!.RemovedIndexList.Contains(tree)));
        client.In(() =>
        {
            var ground = SceneObject.FindFirst<Terrain>()!;
            Assert.False(ground.IsTreeShown(tree));
            Assert.False(ground.GetComponent<TerrainCollider>()!.GetTreeCollision(tree));
        });
        Assert.Equal(0, onHost.Refusals);
    }
}

/// <summary>The same alone: the single game is its own host.</summary>
public class TreeFellingOfflineTests
{
    [Fact]
    public void An_axe_fells_a_tree_in_a_single_player_game()
    {
        using var rt = GameWorld.Playing("zombieland");
        PlayerCharacter? Own() => rt.In(() => rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => !c.IsDestroyed && c.inventory?.FPSEquipment != null));
        Assert.True(rt.StepUntil(() => Own() != null && rt.In(() => MouseLock.MouseLocked), 600));
        var own = Own()!;
        string axe = rt.In(() => ItemCatalogue.Item(rt, "Axe")!.ItemID);
        rt.In(() =>
        {
            own.inventory!.AddItemByIndex(Grimhold.itemManager!.GetIndexByID(axe), 1, 0);
            own.inventory.EquipItemByCollector(own.inventory.Items.First(s => s.Item?.ItemID == axe));
        });
        var tree = rt.In(() =>
        {
            var ground = SceneObject.FindFirst<Terrain>()!;
            var here = own.transform.Position;
            int best = Enumerable.Range(0, ground.Trees.Count).Where(i => ground.GetComponent<TerrainCollider>()!.GetTreeCollision(i))
                .MinBy(i => Vector3.DistanceSquared(ground.TreeWorldPosition(i), here));
            var from = ground.TreeWorldPosition(best) + new Vector3(0f, 0f, -1.3f);
            from.Y = ground.GetHeight(from.X, from.Z) + 0.1f;
            own.transform.SetPositionAndRotation(from, Quaternion.Identity);
            return best;
        });
        rt.StepUntil(() => false, 30);
        var feed = rt.GetModule<InputSystem>().Feed;
        feed.SetMouseButton(MouseButton.Left, true);
        bool felled = rt.StepUntil(() => rt.In(() => SceneObject.FindFirst<TreesManager>()!.RemovedIndexList.Contains(tree)), 900);
        feed.SetMouseButton(MouseButton.Left, false);
        Assert.True(felled, $"ignored {rt.In(() => SceneObject.FindFirst<TreesManager>()!.IgnoredHits)} hits {rt.In(() => SceneObject.FindFirst<TreesManager>()!.HitTrees.Count)} held {rt.In(() => AttackBounds.HeldWeapon(own)?.ItemID)} id '{own.ID}'");
        rt.In(() => Assert.False(SceneObject.FindFirst<Terrain>()!.IsTreeShown(tree)));
    }
}
