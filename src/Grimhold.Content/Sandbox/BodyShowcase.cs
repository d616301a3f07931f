using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Sandbox;

/// <summary>
/// The character bodies on show in the sandbox: the five player bodies walking in place in a row,
/// a zombie and a wolf walking small circles behind them, another of each nearby, and the dead
/// body of each kind lying to one side. The view <see cref="ViewName"/> looks at them from the front.
/// </summary>
public static class BodyShowcase
{
    public const string ViewName = "bodies";
    /// <summary>Each body on show is named this and its template's name.</summary>
    public const string NamePrefix = "Showcase ";

    /// <summary>Builds the showcase around (x, z), its bodies turned toward -Z, and returns the viewpoint in front of them.</summary>
    public static (Vector3 Position, Quaternion Rotation) Build(LevelBuilder b, Terrain ground, float x, float z)
    {
        CharacterBodies.Install(b.Runtime);

        // the players, turned a little toward the view so faces and limbs both show
        for (int i = 0; i < PlayerBodies.Rows.Length; i++)
        {
            var row = PlayerBodies.Rows[i];
            float px = x + (i - 2) * 1.35f;
            var body = Place(b, row.Template, ground, px, z, 180f + (i - 2) * -12f + 25f);
            body.AddComponent(new ShowcaseWalker
            {
                Ground = ground, Center = body.Transform.Position,
                AttackEvery = 5f, AttackOffset = 1.5f + 0.9f * i,
            });
        }
        // the undead and the wolf go round behind them
        Walker(b, CharacterBodies.Zombie, ground, new Vector3(x - 2.4f, 0, z + 3.2f), 1.3f, 0.55f, false, 6f);
        Walker(b, CharacterBodies.Wolf, ground, new Vector3(x + 2.6f, 0, z + 3.4f), 1.5f, -1.4f, true, 4.5f);
        var zombie = Place(b, CharacterBodies.Zombie, ground, x - 4.1f, z + 0.9f, 150f);
        zombie.AddComponent(new ShowcaseWalker { Ground = ground, Center = zombie.Transform.Position, AttackEvery = 4f, AttackOffset = 2.2f });
        var wolf = Place(b, CharacterBodies.Wolf, ground, x + 4.2f, z + 0.9f, 235f);
        wolf.AddComponent(new ShowcaseWalker { Ground = ground, Center = wolf.Transform.Position, Animal = true, AttackEvery = 3.5f, AttackOffset = 0.8f });

        Place(b, PlayerBodies.Rows[0].DeadTemplate, ground, x - 6.5f, z + 3.5f, 60f).Transform.Position += Vec.Up * 0.05f;
        Place(b, CharacterBodies.ZombieDead, ground, x - 7.2f, z + 6f, 250f).Transform.Position += Vec.Up * 0.05f;
        Place(b, CharacterBodies.WolfDead, ground, x + 6.6f, z + 3.5f, 120f).Transform.Position += Vec.Up * 0.05f;

        float vz = z - 5f;
        var eye = new Vector3(x, ground.GetHeight(x, vz) + 1.35f, vz);
        var look = new Vector3(x, ground.GetHeight(x, z) + 0.85f, z + 1.2f);
        return (eye, Quat.LookRotation(look - eye));
    }

    static void Walker(LevelBuilder b, string template, Terrain ground, Vector3 center, float radius, float speed, bool animal, float attackEvery)
    {
        var body = Place(b, template, ground, center.X, center.Z, 0);
        body.AddComponent(new ShowcaseWalker
        {
            Ground = ground, Center = center, Radius = radius, Speed = speed, Animal = animal,
            AttackEvery = attackEvery, AttackOffset = attackEvery * 0.6f,
        });
    }

    static GameObject Place(LevelBuilder b, string template, Terrain ground, float x, float z, float yaw)
    {
        var body = TemplateCopier.Copy(b.Runtime.Templates.Get(template)!);
        body.Name = NamePrefix + template;
        b.Add(body);
        body.Transform.Position = new Vector3(x, ground.GetHeight(x, z), z);
        body.Transform.Rotation = Quat.Euler(0, yaw, 0);
        return body;
    }
}
