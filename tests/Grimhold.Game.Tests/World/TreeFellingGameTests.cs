using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using Grimhold.Game.UI.Immediate;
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
    /// <summary>
    /// The axe at a trunk, the eye this far from its surface, swung by holding the button or by
    /// clicks each let go before the next frame (a quick click, a touch button). A trunk that fills
    /// the middle of the view from 2.3 m looks in reach and must be; one 3.2 m off is not, and the
    /// crosshair tells the two apart before the first swing.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, true)]
    [InlineData(1.0f, true, true)]
    [InlineData(2.3f, true, true)]
    [InlineData(3.2f, true, false)]
    public void An_axe_fells_a_tree_in_a_single_player_game(float fromSurface, bool clicks, bool falls)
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
        Vector3 Eye() => rt.In(() => own.GetComponent<FPSController>()!.FPSCamera!.transform.Position);
        var (tree, axis, radius) = rt.In(() =>
        {
            var ground = SceneObject.FindFirst<Terrain>()!;
            var here = own.transform.Position;
            int best = Enumerable.Range(0, ground.Trees.Count).Where(i => ground.GetComponent<TerrainCollider>()!.GetTreeCollision(i))
                .MinBy(i => Vector3.DistanceSquared(ground.TreeWorldPosition(i), here));
            var t = ground.Trees[best];
            return (best, ground.TreeWorldPosition(best), ground.TreePrototypes[t.Prototype].TrunkRadius * MathF.Abs(t.Scale));
        });
        // facing north at the trunk, the eye (ahead of the feet) the asked distance short of its surface
        void Stand(Vector3 eyeOffset) => rt.In(() =>
        {
            var ground = SceneObject.FindFirst<Terrain>()!;
            var from = axis - new Vector3(eyeOffset.X, 0f, radius + fromSurface + eyeOffset.Z);
            from.Y = ground.GetHeight(from.X, from.Z) + 0.1f;
            own.transform.SetPositionAndRotation(from, Quaternion.Identity);
        });
        Stand(Vector3.Zero);
        rt.StepUntil(() => false, 10);
        Stand(Eye() - own.transform.Position);
        rt.StepUntil(() => false, 30);
        Assert.InRange(axis.Z - radius - Eye().Z, fromSurface - 0.05f, fromSurface + 0.05f);

        // before a swing the crosshair already says whether the blow will land
        var cross = rt.In(() => own.GetComponent<Crosshair>()!);
        var drawn = Assert.Single(rt.GetModule<GuiSystem>().DrawList.Commands, d => d.Texture == cross.CrosshairImg);
        Assert.Equal(falls ? cross.ReachColor : Color.White, drawn.Color);
        // the ground at the feet is always within a swing, and never worth the colour
        Assert.False(rt.In(() => own.rayActive!.ReachTest(Eye(), -Vec.Up, 2.5f)));

        var trees = rt.In(() => SceneObject.FindFirst<TreesManager>()!);
        bool Down() => rt.In(() => trees.RemovedIndexList.Contains(tree));
        var feed = rt.GetModule<InputSystem>().Feed;
        bool felled = false;
        if (clicks)
        {
            // twelve clicks, each a little longer apart than the axe's rate; nine fell a tree
            for (int n = 0; n < 12 && !felled; n++)
            {
                feed.SetMouseButton(MouseButton.Left, true);
                feed.SetMouseButton(MouseButton.Left, false);
                felled = rt.StepUntil(Down, 55);
            }
        }
        else
        {
            feed.SetMouseButton(MouseButton.Left, true);
            felled = rt.StepUntil(Down, 900);
            feed.SetMouseButton(MouseButton.Left, false);
        }
        Assert.True(felled == falls, $"felled {felled}; ignored {rt.In(() => trees.IgnoredHits)} hits, {rt.In(() => trees.HitTrees.Count)} trees hit, held {rt.In(() => AttackBounds.HeldWeapon(own)?.ItemID)}");
        rt.In(() => Assert.Equal(!falls, SceneObject.FindFirst<Terrain>()!.IsTreeShown(tree)));
        // out of reach the swings met nothing at all, not a neighbour
        if (!falls) Assert.Empty(rt.In(() => trees.HitTrees));
    }
}
