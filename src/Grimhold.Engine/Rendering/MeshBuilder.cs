/*
 * Collects vertices and triangle indices in lists and turns them into a Mesh on request. The shape
 * methods add through AddVertex and AddTriangle, which apply the Transform and Color current at
 * that moment, so both must be set before the shape they are meant for. Spheres, capsules and the
 * walls of cylinders and cones go through Lathe, their flat caps through Disc and box sides
 * through Face. ToMesh copies the lists and leaves the builder as it was, so more shapes can
 * follow; Clear empties it for a new mesh.
 */
using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>
/// Builds meshes from shapes: boxes, spheres, capsules, cylinders, cones and planes, each placed by
/// <see cref="Transform"/> and painted with <see cref="Color"/>, so a figure or a tree can be one
/// mesh. Round shapes stand on the Y axis. The static shortcuts make one shape centred at the origin.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists grow together in AddVertex, so one index names the same vertex in each
    /// of them.
    /// </summary>
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    Matrix4x4 transform = Matrix4x4.Identity, normalMatrix = Matrix4x4.Identity;
    bool mirrored;

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Placement of shapes added from now on (row-vector matrix, like Transform.WorldMatrix).</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            // Normals need the inverse transpose to stay at right angles to the surface under
            // uneven scale. With scale (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0), while
            // the surface direction (1, -1, 0) becomes (2, -1, 0): their dot product is still 0.
            Matrix4x4.Invert(value, out var inv);
            normalMatrix = Matrix4x4.Transpose(inv);
            // A negative determinant means the matrix mirrors, as scale (-1, 1, 1) does, which
            // turns triangles over; AddTriangle swaps two corners to undo it.
            mirrored = value.GetDeterminant() < 0;
        }
    }

    public int VertexCount => positions.Count;

    /// <summary>Sets <see cref="Transform"/> from a position, rotation and scale.</summary>
    public MeshBuilder Place(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        // With row vectors the leftmost matrix acts first: scale, then rotate, then move, so the
        // position itself is neither scaled nor turned.
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder Paint(Color c) { Color = c; return this; }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(position, transform));
        var n = Vector3.TransformNormal(normal, normalMatrix);
        // A zero normal, or one made NaN by a matrix that has no inverse, fails this test and
        // becomes Vec.Up.
        normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vec.Up);
        uvs.Add(uv);
        colors.Add(Color);
        return positions.Count - 1;
    }

    /// <summary>A triangle whose front face has <c>Cross(b - a, c - a)</c> pointing outwards (before the transform).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        if (mirrored) { indices.Add(c); indices.Add(b); }
        else { indices.Add(b); indices.Add(c); }
    }

    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        // Each side gets four vertices of its own, 24 in all, so normals stay flat and edges
        // sharp.
        var h = size * 0.5f;
        Face(center, Vec.Right, Vec.Up, Vec.Forward, h);
        Face(center, Vec.Left, Vec.Forward, Vec.Up, h);
        Face(center, Vec.Up, Vec.Forward, Vec.Right, h);
        Face(center, Vec.Down, Vec.Right, Vec.Forward, h);
        Face(center, Vec.Forward, Vec.Right, Vec.Up, h);
        Face(center, Vec.Back, Vec.Up, Vec.Right, h);
        return this;
    }

    // u × v = n
    void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        // The axes are unit vectors along X, Y or Z, so the dot product with the absolute axis
        // picks the matching half size: for size (2, 4, 6), Up and Down both give 2.
        var o = c + n * Vector3.Dot(Vector3.Abs(n), h);
        var du = u * Vector3.Dot(Vector3.Abs(u), h);
        var dv = v * Vector3.Dot(Vector3.Abs(v), h);
        int a = AddVertex(o - du - dv, n, new Vector2(0, 1));
        int b = AddVertex(o + du - dv, n, new Vector2(1, 1));
        int cc = AddVertex(o + du + dv, n, new Vector2(1, 0));
        int d = AddVertex(o - du + dv, n, new Vector2(0, 0));
        AddTriangle(a, b, cc);
        AddTriangle(a, cc, d);
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16, int rings = 12)
    {
        rings = Math.Max(rings, 3);
        var profile = new List<ProfilePoint>(rings + 1);
        for (int k = 0; k <= rings; k++)
        {
            float t = MathF.PI * k / rings;
            // The poles get an exact 0, since the sine of a rounded pi need not be 0 and Lathe
            // knows a pole by its radius.
            float s = k == 0 || k == rings ? 0f : MathF.Sin(t);
            profile.Add(new ProfilePoint(radius * s, radius * MathF.Cos(t), s, MathF.Cos(t)));
        }
        Lathe(center, profile, segments);
        return this;
    }

    /// <summary>A capsule of total <paramref name="height"/> (tip to tip) standing on Y.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, int segments = 16, int rings = 8)
    {
        radius = MathF.Max(radius, 1e-4f);
        // Half the length of the straight part: height 2 with radius 0.5 leaves 0.5, which puts
        // the tip at 0.5 + 0.5 = 1. A height below two radii gives 0, so the result is a full
        // sphere, taller than asked.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        int hr = Math.Max(rings / 2, 2);
        var profile = new List<ProfilePoint>();
        for (int k = 0; k <= hr; k++)
        {
            float t = MathF.PI * 0.5f * k / hr;
            float s = k == 0 ? 0f : MathF.Sin(t);
            profile.Add(new ProfilePoint(radius * s, half + radius * MathF.Cos(t), s, MathF.Cos(t)));
        }
        // The widest ring goes in twice, at +half and at -half; the band Lathe spans between the
        // two is the straight wall.
        for (int k = 0; k <= hr; k++)
        {
            float t = MathF.PI * 0.5f + MathF.PI * 0.5f * k / hr;
            float s = k == hr ? 0f : MathF.Sin(t);
            profile.Add(new ProfilePoint(radius * s, -half + radius * MathF.Cos(t), s, MathF.Cos(t)));
        }
        Lathe(center, profile, segments);
        return this;
    }

    /// <summary>A closed cylinder of <paramref name="height"/> centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 16)
    {
        float h = height * 0.5f;
        // Wall and caps share no vertices, so the rim keeps a sharp edge between sideways and
        // vertical normals.
        Lathe(center, new List<ProfilePoint> { new(radius, h, 1, 0), new(radius, -h, 1, 0) }, segments);
        Disc(center + new Vector3(0, h, 0), radius, segments, up: true);
        Disc(center - new Vector3(0, h, 0), radius, segments, up: false);
        return this;
    }

    /// <summary>A cone with its base centred on <paramref name="baseCenter"/> and its tip <paramref name="height"/> above.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int segments = 16)
    {
        float len = MathF.Sqrt(radius * radius + height * height);
        // The normal is the slope (radius, -height) turned by a right angle: radius 3 and height 4
        // give (0.8, 0.6), and 3 * 0.8 - 4 * 0.6 = 0.
        float nr = height / len, ny = radius / len;
        Lathe(baseCenter, new List<ProfilePoint> { new(0, height, nr, ny), new(radius, 0, nr, ny) }, segments);
        Disc(baseCenter, radius, segments, up: false);
        return this;
    }

    /// <summary>A flat rectangle in XZ facing +Y, split along the same diagonal as the terrain.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, int subdivisions = 1)
    {
        int n = Math.Max(subdivisions, 1);
        // The builder may already hold other shapes, so the grid's indices count from here.
        int first = positions.Count;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float u = (float)i / n, v = (float)j / n;
                AddVertex(center + new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vec.Up, new Vector2(u, 1 - v));
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // Rows hold n + 1 vertices. With n = 2 and first = 0, the cell j = 1, i = 0 has a
                // = 3, b = 4, d = 6 and c = 7; both triangles share the diagonal from a to c.
                int a = first + j * (n + 1) + i, b = a + 1, d = a + n + 1, c = d + 1;
                AddTriangle(a, c, b);
                AddTriangle(a, d, c);
            }
        return this;
    }

    /// <summary>Appends another mesh under the current transform; its vertex colours are multiplied by <see cref="Color"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh)
    {
        // Checked before anything is added, so a mesh whose arrays do not fit leaves the builder
        // unchanged.
        if (!mesh.IsValid(out var why)) throw new ArgumentException($"{mesh.Name}: {why}");
        int first = positions.Count;
        // AddVertex reads Color, so the loop sets it for each vertex and the caller's colour is
        // put back afterwards.
        var keep = Color;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Color = mesh.Colors != null ? mesh.Colors[i] * keep : keep;
            AddVertex(mesh.Vertices[i], mesh.Normals.Length > 0 ? mesh.Normals[i] : Vec.Up, mesh.Uvs.Length > 0 ? mesh.Uvs[i] : Vector2.Zero);
        }
        Color = keep;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3) AddTriangle(first + idx[t], first + idx[t + 1], first + idx[t + 2]);
        return this;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        bool anyColor = false;
        // If every vertex is exactly white the colours are left out, because a mesh without them
        // is drawn white anyway.
        foreach (var c in colors) if (c != Color.White) { anyColor = true; break; }
        return new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = anyColor ? colors.ToArray() : null,
            Indices = indices.ToArray(),
        };
    }

    public void Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        // Setting the property, not the field, also resets the normal matrix and the mirrored
        // flag.
        Transform = Matrix4x4.Identity;
        Color = Color.White;
    }

    readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY);

    // Revolves a top-to-bottom profile about the Y axis.
    void Lathe(Vector3 center, List<ProfilePoint> profile, int segments)
    {
        segments = Math.Max(segments, 3);
        // The last column repeats the first one's place with U = 1 instead of 0, so the texture
        // does not run backwards across the seam.
        int cols = segments + 1;
        int first = positions.Count;
        for (int k = 0; k < profile.Count; k++)
        {
            var p = profile[k];
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                float cx = MathF.Cos(phi), sz = MathF.Sin(phi);
                AddVertex(center + new Vector3(p.Radius * cx, p.Y, p.Radius * sz),
                    new Vector3(p.NormalRadial * cx, p.NormalY, p.NormalRadial * sz),
                    new Vector2((float)j / segments, (float)k / (profile.Count - 1)));
            }
        }
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            // At a pole the whole ring falls on one point, so one triangle of each quad would have
            // no area and is skipped. A sphere of 16 segments and 12 rings thus has 2 * 16 * 12 -
            // 2 * 16 = 352 triangles.
            bool topPoint = profile[k].Radius <= 0f, bottomPoint = profile[k + 1].Radius <= 0f;
            for (int j = 0; j < segments; j++)
            {
                // Here a and d lie on the upper ring, b and c below them. The windings face
                // outwards only if the profile runs from top to bottom.
                int a = first + k * cols + j, d = a + 1, b = a + cols, c = b + 1;
                if (!topPoint) AddTriangle(a, d, c);
                if (!bottomPoint) AddTriangle(a, c, b);
            }
        }
    }

    void Disc(Vector3 center, float radius, int segments, bool up)
    {
        // The same minimum as in Lathe, so a cap's rim meets the wall's vertices.
        segments = Math.Max(segments, 3);
        var n = up ? Vec.Up : Vec.Down;
        int c = AddVertex(center, n, new Vector2(0.5f, 0.5f));
        int first = positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            AddVertex(center + new Vector3(radius * MathF.Cos(phi), 0, radius * MathF.Sin(phi)), n,
                new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
        }
        for (int j = 0; j < segments; j++)
        {
            // Angles run from +X towards +Z, so centre, next, current faces up, and the reverse
            // order faces down.
            if (up) AddTriangle(c, first + j + 1, first + j);
            else AddTriangle(c, first + j, first + j + 1);
        }
    }

    /// <summary>
    /// Every shortcut starts a fresh builder, so the shape is unplaced and white, and its mesh
    /// carries no colours.
    /// </summary>
    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(Vector3.Zero, size).ToMesh("Box");
    public static Mesh Box(float size = 1f) => Box(new Vector3(size));
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12) => new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings).ToMesh("Sphere");
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int rings = 8) => new MeshBuilder().AddCapsule(Vector3.Zero, radius, height, segments, rings).ToMesh("Capsule");
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16) => new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments).ToMesh("Cylinder");
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16) => new MeshBuilder().AddCone(Vector3.Zero, radius, height, segments).ToMesh("Cone");
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1) => new MeshBuilder().AddPlane(Vector3.Zero, width, depth, subdivisions).ToMesh("Plane");
}
