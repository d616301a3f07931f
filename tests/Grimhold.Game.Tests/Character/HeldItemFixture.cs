using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Character;

/// <summary>
/// The sandbox played offline with the local player's character in it, holding the catalogue's
/// own first-person items, driven by the mouse buttons through the input layer.
/// </summary>
sealed class HeldItemFixture : IDisposable
{
    public const float Frame = GameWorld.Frame;
    public readonly Runtime Rt;
    public readonly PlayerCharacter Player;

    public HeldItemFixture()
    {
        Rt = GameWorld.Playing("sandbox");
        PlayerCharacter? found = null;
        Assert.True(Rt.StepUntil(() => (found = Rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => c.ID == "0")) != null
            && found.inventory?.FPSEquipment != null && MouseLock.MouseLocked, 600), "no local player character in the sandbox");
        Player = found!;
        Rt.RunFrames(2, Frame);
    }

    public void Dispose() => Rt.Dispose();

    public CharacterInventory Inventory => Player.inventory!;

    public RawInput Feed => Rt.GetModule<InputSystem>().Feed;

    public void Steps(int frames) => Rt.RunFrames(frames, Frame);

    public T In<T>(Func<T> f) => Rt.In(f);

    public ItemData Item(string name) => ItemCatalogue.Item(Rt, name)!;

    /// <summary>Takes the item's slot into the hands, as its digit key does, and steps until it is ready (an item acts no sooner than its interval after it is taken).</summary>
    public T Hold<T>(string name) where T : FPSItemEquipment
    {
        var held = In(() =>
        {
            var slot = Inventory.Items.First(s => s.Item!.ItemName == name);
            Inventory.EquipItemByCollector(slot);
            return (T)Inventory.FPSEquipment!;
        });
        Steps(60);
        return held;
    }

    /// <summary>Sets the holder's reserve of an item to exactly <paramref name="num"/>.</summary>
    public void Reserve(string name, int num) => In(() =>
    {
        var data = Item(name);
        int have = Inventory.GetItemNum(data);
        if (have > 0) Inventory.RemoveItem(data, have);
        if (num > 0) Inventory.AddItemByItemData(data, num, -1, -1);
        return 0;
    });

    public int Count(string name) => In(() => Inventory.GetItemNum(Item(name)));

    /// <summary>Holds the button down for that many frames, then lets it go for one.</summary>
    public void Press(MouseButton button, int frames)
    {
        Feed.SetMouseButton(button, true);
        Steps(frames);
        Feed.SetMouseButton(button, false);
        Steps(1);
    }

    /// <summary>Pitches the view by that many degrees (the controller clamps it at 60).</summary>
    public void Pitch(float degrees)
    {
        var fps = Player.GetComponent<FPSController>()!;
        float step = degrees / 10f / fps.sensitivityY;
        for (int i = 0; i < 10; i++)
        {
            Rt.In(() => GameInput.SetAxis("Mouse Y", step));
            Steps(1);
        }
        Rt.In(() => GameInput.SetAxis("Mouse Y", 0f));
        Steps(30);
    }

    public Vector3 ViewForward => In(() => Player.GetComponent<FPSController>()!.FPSCamera!.transform.Forward);
}
