using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.Tests.Content;

/// <summary>Runtimes with the game's content and a floor, and the bodies standing in them.</summary>
static class BodyFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>Every living body template: the player bodies, the zombie and the wolf.</summary>
    public static readonly string[] LivingTemplates =
        PlayerBodies.Rows.Select(r => r.Template).Append(CharacterBodies.Zombie).Append(CharacterBodies.Wolf).ToArray();

    public static readonly string[] DeadTemplates =
        PlayerBodies.Rows.Select(r => r.DeadTemplate).Append(CharacterBodies.ZombieDead).Append(CharacterBodies.WolfDead).ToArray();

    public static bool IsAnimal(string template) => template.StartsWith(CharacterBodies.Wolf, StringComparison.Ordinal);

    /// <summary>A runtime with the content installed and a 40 m floor whose top is y = 0.</summary>
    public static Runtime BodyWorld()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 5 });
        GrimholdContent.Install(rt);
        using var _ = rt.Enter();
        var floor = new GameObject("Floor") { Tag = "scene" };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        rt.Scene.Add(floor);
        return rt;
    }

    /// <summary>A live copy of a registered template, standing at <paramref name="at"/> facing +Z.</summary>
    public static GameObject Spawn(Runtime rt, string template, Vector3 at = default)
    {
        using var _ = rt.Enter();
        return SceneObject.Instantiate(rt.Templates.Get(template)!, at, Quaternion.Identity);
    }

    public static Transform Part(GameObject body, string name) =>
        body.Transform.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"{body.Name} has no {name}");

    /// <summary>The lowest and highest corners of everything the body draws, in world space.</summary>
    public static (Vector3 Min, Vector3 Max) DrawnBox(GameObject body)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.transform.WorldMatrix;
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }
}
