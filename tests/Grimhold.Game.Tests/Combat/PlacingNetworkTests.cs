using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.World;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Combat;

/// <summary>The host's check of what a client builds: near its own character, on an area that takes it.</summary>
public class PlacingNetworkTests
{
    const string Wall = "TestWallSpawner";
    const float Reach = 4f;
    static readonly Vector3 BuilderAt = new(-20f, 0f, -20f);
    // a foundation slab beside the builder, its top at 0.2
    static readonly Vector3 SlabAt = new(-20f, 0.1f, -17f);

    /// <summary>The yard with a slab that takes walls and a deck that takes roofs, and a wall clients build.</summary>
    static readonly RigContent Site = new()
    {
        Seed = 9,
        FrameTime = Frame,
        Level = "site",
        Install = rt =>
        {
            Install(rt);
            var keys = new[] { "Floor" };
            rt.Templates.RegisterClientCreatable(Wall, new GameObject(Wall, typeof(NetworkView)), (who, at, _) => PlacingArea.RefusePlacing(who, at, keys, Reach));
            rt.Levels.Register("site", b =>
            {
                BuildYard(b);
                var slab = new GameObject("Slab") { Tag = "scene" };
                slab.Transform.Position = SlabAt;
                slab.AddComponent(new BoxCollider { Size = new Vector3(3f, 0.2f, 3f) });
                slab.AddComponent(new PlacingArea { KeyPair = { "Floor" } });
                b.Add(slab);
                var deck = new GameObject("Deck") { Tag = "scene" };
                deck.Transform.Position = SlabAt + new Vector3(4f, 0f, 0f);
                deck.AddComponent(new BoxCollider { Size = new Vector3(3f, 0.2f, 3f) });
                deck.AddComponent(new PlacingArea { KeyPair = new List<string> { "Roof" } });
                b.Add(deck);
            });
        },
    };

    static int Walls(Runtime rt) => In(rt, () => rt.Scene.Roots.Count(r => r.Name == Wall && !r.IsDestroyed));

    [Theory]
    [InlineData(0f, 0.2f, 0f, true, null)]                               // on the slab, a step away
    [InlineData(4f, 0.2f, 0f, true, "not on a placing area that takes it")]  // on the deck, which takes roofs
    [InlineData(0f, 0.2f, -6f, true, "not on a placing area that takes it")] // on bare floor
    [InlineData(0f, 2.5f, 0f, true, "not on a placing area that takes it")]  // in the air above the slab
    [InlineData(0f, 0.2f, 0f, false, "no living character of its own")]     // nobody of its own there
    public void A_client_builds_only_on_a_matching_area_within_its_characters_reach(float dx, float y, float dz, bool builder, string? refusal)
    {
        using var rig = Rig(clients: 2, Site);
        if (builder)
        {
            var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, BuilderAt, PlayerOf(rig.A));
            CopyOn(rig, rig.A, onHost);
        }
        else Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, BuilderAt, PlayerOf(rig.B)); // another player's stands there
        rig.Run(3);
        var at = new Vector3(SlabAt.X + dx, y, SlabAt.Z + dz);
        In(rig.A, () => Network.Instantiate(Wall, at, Quaternion.Identity, 2));
        if (refusal == null)
        {
            rig.Pump(() => Walls(rig.Host) == 1 && Walls(rig.B) == 1);
            return;
        }
        rig.Pump(() => rig.Host.Log.Contains($"creation of {Wall}: {refusal}"));
        rig.Run(10);
        Assert.Equal(0, Walls(rig.Host));
        Assert.Equal(0, Walls(rig.B));
    }

    [Fact]
    public void A_client_cannot_build_out_of_its_characters_reach()
    {
        using var rig = Rig(clients: 1, Site);
        // the builder stands 12 away from the slab's far corner
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, SlabAt + new Vector3(0f, -0.1f, -12f), PlayerOf(rig.A));
        CopyOn(rig, rig.A, onHost);
        rig.Run(3);
        In(rig.A, () => Network.Instantiate(Wall, SlabAt + new Vector3(0f, 0.1f, 1f), Quaternion.Identity, 2));
        rig.Pump(() => rig.Host.Log.Contains($"creation of {Wall}: no living character of its own within {Reach + PlacingArea.ReachSlack}"));
        Assert.Equal(0, Walls(rig.Host));
    }
}
