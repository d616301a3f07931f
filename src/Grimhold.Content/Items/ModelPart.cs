using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Items;

/// <summary>One shape of an item model: its centre and size in metres, its colour and its turn (Euler degrees).</summary>
public readonly record struct ModelPart(ModelShape Shape, Vector3 Center, Vector3 Size, Color Color, Vector3 Turn = default)
{
    public static ModelPart Box(float x, float y, float z, float sx, float sy, float sz, Color c, Vector3 turn = default) =>
        new(ModelShape.Box, new(x, y, z), new(sx, sy, sz), c, turn);

    /// <summary>A cylinder of diameter <paramref name="d"/> and length <paramref name="length"/> standing on Y.</summary>
    public static ModelPart Rod(float x, float y, float z, float d, float length, Color c, Vector3 turn = default) =>
        new(ModelShape.Cylinder, new(x, y, z), new(d, length, d), c, turn);

    /// <summary>A cylinder lying along Z (a barrel, a handle).</summary>
    public static ModelPart RodZ(float x, float y, float z, float d, float length, Color c) =>
        new(ModelShape.Cylinder, new(x, y, z), new(d, length, d), c, new(90f, 0f, 0f));

    /// <summary>A cylinder lying along X (a log, a roll).</summary>
    public static ModelPart RodX(float x, float y, float z, float d, float length, Color c) =>
        new(ModelShape.Cylinder, new(x, y, z), new(d, length, d), c, new(0f, 0f, 90f));

    public static ModelPart Ball(float x, float y, float z, float sx, float sy, float sz, Color c, Vector3 turn = default) =>
        new(ModelShape.Sphere, new(x, y, z), new(sx, sy, sz), c, turn);

    public static ModelPart Cone(float x, float y, float z, float d, float height, Color c, Vector3 turn = default) =>
        new(ModelShape.Cone, new(x, y, z), new(d, height, d), c, turn);

    public static ModelPart Prism(float x, float y, float z, float sx, float sy, float sz, Color c, Vector3 turn = default) =>
        new(ModelShape.Prism, new(x, y, z), new(sx, sy, sz), c, turn);
}
