/*
 * Plays one item-moving session in a hosted "zombieland" level with a single joined client. The
 * client walks its character to the shed box, opens it, and asks for moves through
 * DropSwapItem.Move, which the host carries out or refuses. After each request the test waits for
 * the host's own count or refusal to change, then calls Alike to compare both peers and the saved
 * box. The steps build on each other: the box's wood goes 10, 6, 9 while the player's goes 0, 4,
 * 1.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.World;

/// <summary>A joined player's drags between its own grid and the tool-shed box of the hosted Zombie Land.</summary>
public class ItemMoveGameTests
{
    static PlayerCharacter? Character(Runtime rt, string id) =>
        rt.In(() => rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => c.ID == id && !c.IsDestroyed));

    static ItemStocker Shed(Runtime rt) => rt.In(() => SceneObject.FindAll<ItemStocker>().First(s => s.StockID == "zombieland tool shed"));

    static string Text(Runtime rt, CharacterInventory inv) => rt.In(inv.GetItemDataText);

    [Fact]
    public void Moves_between_a_joined_players_grid_and_the_shed_box_leave_the_host_the_client_and_the_store_alike()
    {
        using var net = GameRig.Hosting("zombieland");
        var client = net.Join("Ann");
        string id = client.In(() => Grimhold.gameManager!.PlayerID);
        // The character can exist on the client before its inventory is set, so both are awaited.
        net.Pump(() => Character(client, id)?.inventory != null && Character(net.Host, id) != null, maxFrames: 900);
        var own = Character(client, id)!;
        var onHost = Character(net.Host, id)!;
        var box = Shed(client);
        var hostBox = Shed(net.Host);

        // inside the shed beside its box: the client drives its character there and the host's copy follows
        client.In(() =>
        {
            var centre = SceneObject.FindAll<DoorFrame>().First(d => d.transform.Parent!.gameObject.Name == "Tool Shed").transform.Parent!.Position;
            // Finds a spot 1.1 from the box towards the shed's centre, with height flattened out.
            // A centre 3 along x and 4 along z gives the direction (0.6, 0, 0.8) and an offset of
            // (0.66, 0, 0.88).
            var toCentre = centre - box.transform.Position;
            toCentre.Y = 0f;
            var at = box.transform.Position + Vector3.Normalize(toCentre) * 1.1f + new Vector3(0f, 0.1f, 0f);
            own.transform.SetPositionAndRotation(at, Quaternion.Identity);
        });
        net.Pump(() => net.Host.In(() => Vector3.Distance(onHost.transform.Position, hostBox.transform.Position)) < 1.5f, maxFrames: 300);
        client.In(() => box.gameObject.SendMessage("Pickup", own));
        // Equal texts alone could mean two boxes that are both still blank, so the length check
        // asks for real contents as well.
        net.Pump(() => Text(client, box.inventory!) == Text(net.Host, hostBox.inventory!) && Text(client, box.inventory!).Length > 4);
        int wood = net.Host.In(() => Grimhold.itemManager!.GetIndexByName("Wood"));
        // The slot is looked up on the client but also used on the host's box, which works because
        // the two texts have just matched.
        int woodSlot = client.In(() => box.inventory!.Items.FindIndex(s => s.Index == wood));
        Assert.Equal(10, client.In(() => box.inventory!.Items[woodSlot].Num));
        Assert.DoesNotContain(client.In(() => own.inventory!.Items.ToList()), s => s.Index == wood);

        void Alike()
        {
            string carried = "", stock = "";
            // Rereads the host on each poll, as its inventories may still be changing. The last
            // values stay in the outer variables for the store check.
            net.Pump(() =>
            {
                carried = Text(net.Host, onHost.inventory!);
                stock = Text(net.Host, hostBox.inventory!);
                return Text(client, own.inventory!) == carried && Text(client, box.inventory!) == stock;
            });
            Assert.Equal(stock, net.Host.In(() => Store.GetString(hostBox.StockID)));
        }

        // four of the ten logs to wherever they fit in the player's grid
        Assert.True(client.In(() => DropSwapItem.Move(box.inventory!, box.inventory!.Items[woodSlot], own.inventory!, null, 4)));
        // Waits for the host first: just after the request the copies still agree on the old
        // contents, and Alike would pass before anything moved.
        net.Pump(() => net.Host.In(() => hostBox.inventory!.Items[woodSlot].Num) == 6);
        Alike();
        var logs = client.In(() => own.inventory!.Items.Single(s => s.Index == wood));
        Assert.Equal(4, logs.Num);

        // three of them back onto the box's log slot
        Assert.True(client.In(() => DropSwapItem.Move(own.inventory!, logs, box.inventory!, box.inventory!.Items[woodSlot], 3)));
        net.Pump(() => net.Host.In(() => hostBox.inventory!.Items[woodSlot].Num) == 9);
        Alike();
        Assert.Equal(1, client.In(() => own.inventory!.Items.Single(s => s.Index == wood).Num));

        // more than the player has: refused on the host, nothing changes anywhere
        string before = Text(net.Host, onHost.inventory!);
        // The player has one log and asks to move two. Move still returns true, which means only
        // that the request was sent.
        Assert.True(client.In(() => DropSwapItem.Move(own.inventory!, own.inventory!.Items.Single(s => s.Index == wood), box.inventory!, null, 2)));
        net.Pump(() => onHost.inventory!.Refusals == 1);
        net.Run(20);
        Alike();
        Assert.Equal(before, Text(net.Host, onHost.inventory!));
        Assert.Equal(9, net.Host.In(() => hostBox.inventory!.Items[woodSlot].Num));
    }
}
