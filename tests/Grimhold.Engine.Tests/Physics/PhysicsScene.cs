/*
 * Gives physics tests a fresh runtime and short builders that put finished objects into its scene.
 * Code that needs this runtime to be the current one, such as the static physics queries, goes
 * through In, which enters the runtime just for the delegate; Walk enters it by itself. Disposing
 * the helper disposes the runtime, so a test holds it in a using declaration.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Tests.Physics;

/// <summary>Builds small physics scenes on a fresh runtime.</summary>
sealed class PhysicsScene : IDisposable
{
    public readonly Runtime Rt = new(new RuntimeOptions { Seed = 7 });
    public PhysicsWorld World => PhysicsWorld.Of(Rt);

    /// <summary>
    /// The collider is attached and placed before the object joins the scene. No Rigidbody is
    /// added, unlike in DynamicBox.
    /// </summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return Rt.Scene.Add(go);
    }

    public GameObject Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        return Rt.Scene.Add(go);
    }

    public GameObject DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, params Behaviour[] behaviours)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent(new Rigidbody { Mass = mass });
        go.AddComponent(new BoxCollider { Size = size });
        // Behaviours come after the body and collider and before the scene add, in the order
        // given.
        foreach (var b in behaviours) go.AddComponent(b);
        return Rt.Scene.Add(go);
    }

    /// <summary>
    /// The slab is 1 thick and y is its top: for y 0 the centre is at -0.5 and it spans -1 to 0.
    /// </summary>
    public GameObject Floor(float y = 0f, float size = 40f) => Box("floor", new Vector3(0, y - 0.5f, 0), new Vector3(size, 1, size));

    /// <summary>A character with its feet at <paramref name="feet"/> (capsule 2 high, radius 0.5, centre 1 up).</summary>
    public CharacterController Character(string name, Vector3 feet, params Behaviour[] behaviours)
    {
        var go = new GameObject(name) { Tag = "Player" };
        go.Transform.Position = feet;
        var cc = go.AddComponent(new CharacterController { Center = new Vector3(0, 1, 0) });
        foreach (var b in behaviours) go.AddComponent(b);
        Rt.Scene.Add(go);
        return cc;
    }

    /// <summary>A terrain of res×res samples over <paramref name="size"/> metres, heights from a function of the grid indices.</summary>
    public Terrain Terrain(int res, float size, float heightScale, Func<int, int, float> height, Vector3 origin = default)
    {
        var go = new GameObject("terrain") { Tag = "scene" };
        go.Transform.Position = origin;
        var t = go.AddComponent(new Terrain { Size = size, HeightScale = heightScale });
        // Samples are stored row by row with i running fastest: for res 3, i 2 and j 1 go to index
        // 5. The heights are set before the TerrainCollider is added.
        var h = new float[res * res];
        for (int j = 0; j < res; j++)
            for (int i = 0; i < res; i++)
                h[j * res + i] = height(i, j);
        t.SetHeights(res, h);
        go.AddComponent<TerrainCollider>();
        Rt.Scene.Add(go);
        return t;
    }

    /// <summary>Runs code with this runtime current.</summary>
    public T In<T>(Func<T> f)
    {
        // The runtime is left as soon as f returns, so a lazy sequence must be turned into a list
        // or array inside f if its items need the current runtime.
        using var _ = Rt.Enter();
        return f();
    }

    public void In(Action f)
    {
        using var _ = Rt.Enter();
        f();
    }

    /// <summary>Moves the character <paramref name="steps"/> times by <paramref name="perStep"/>, as a motor would inside fixed steps.</summary>
    public CollisionFlags Walk(CharacterController cc, Vector3 perStep, int steps)
    {
        // Only the last move's flags are returned; with zero steps the answer is None.
        var flags = CollisionFlags.None;
        using var _ = Rt.Enter();
        for (int i = 0; i < steps; i++) flags = cc.Move(perStep);
        return flags;
    }

    public void Dispose() => Rt.Dispose();
}
