using System.Numerics;
using Quaddle.Engine.Rendering;

namespace Quaddle.Desktop.Rendering;

/// <summary>Local-space geometry of one mesh kind: flat-shaded triangles, indexed.</summary>
internal sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, int[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }

    /// <summary>Centre of the bounding box, for back-to-front sorting.</summary>
    public Vector3 Centre => Positions.Length == 0 ? Vector3.Zero : (Positions.Aggregate(Vector3.Min) + Positions.Aggregate(Vector3.Max)) / 2;
}

/// <summary>
/// The game's shapes. Every face is wound so its normal points away from the centre of the convex part it belongs to;
/// the renderer's cull mode is set for that winding.
/// </summary>
internal static class MeshLibrary
{
    public const float TileHalf = 0.47f;     // 0.06 gap between neighbours
    public const float TileBevel = 0.06f;
    public const float TileThickness = 0.2f;
    public const float PlateHeight = 0.07f;

    /// <summary>The plain slab drawn for far tiles.</summary>
    public const MeshKind SimpleTileKind = (MeshKind)1000;

    private static readonly Dictionary<MeshKind, MeshData> Meshes = new()
    {
        [MeshKind.Tile] = Tile(),
        [SimpleTileKind] = SimpleTile(),
        [MeshKind.Box] = BevelledCube(0.5f, 0.06f),
        [MeshKind.LightPlate] = LightPlate(),
        [MeshKind.HeavyPlate] = HeavyPlate(),
        [MeshKind.SplitPlate] = SplitPlate(),
        [MeshKind.Marker] = Marker(),
        [MeshKind.Arrow] = Arrow(),
    };

    public static MeshData Get(MeshKind kind) => Meshes.TryGetValue(kind, out var m) ? m : Meshes[MeshKind.Box];

    private static MeshData Tile()
    {
        var b = new MeshBuilder();
        float h = TileHalf, i = TileHalf - TileBevel, top = 0f, mid = -TileBevel, bottom = -TileThickness;
        b.Centre = new Vector3(0, -TileThickness / 2, 0);
        // top, inset by the bevel
        b.Quad(new(-i, top, -i), new(i, top, -i), new(i, top, i), new(-i, top, i));
        // four bevels from the top rim down and out to the full width
        b.Quad(new(-i, top, -i), new(i, top, -i), new(h, mid, -h), new(-h, mid, -h));
        b.Quad(new(i, top, -i), new(i, top, i), new(h, mid, h), new(h, mid, -h));
        b.Quad(new(i, top, i), new(-i, top, i), new(-h, mid, h), new(h, mid, h));
        b.Quad(new(-i, top, i), new(-i, top, -i), new(-h, mid, -h), new(-h, mid, h));
        // sides
        b.Quad(new(-h, mid, -h), new(h, mid, -h), new(h, bottom, -h), new(-h, bottom, -h));
        b.Quad(new(h, mid, -h), new(h, mid, h), new(h, bottom, h), new(h, bottom, -h));
        b.Quad(new(h, mid, h), new(-h, mid, h), new(-h, bottom, h), new(h, bottom, h));
        b.Quad(new(-h, mid, h), new(-h, mid, -h), new(-h, bottom, -h), new(-h, bottom, h));
        // bottom, seen when tiles fly apart
        b.Quad(new(-h, bottom, -h), new(h, bottom, -h), new(h, bottom, h), new(-h, bottom, h));
        return b.Build();
    }

    private static MeshData SimpleTile()
    {
        var b = new MeshBuilder { Centre = new Vector3(0, -TileThickness / 2, 0) };
        float h = TileHalf, top = 0f, bottom = -TileThickness;
        b.Quad(new(-h, top, -h), new(h, top, -h), new(h, top, h), new(-h, top, h));
        b.Quad(new(-h, top, -h), new(h, top, -h), new(h, bottom, -h), new(-h, bottom, -h));
        b.Quad(new(h, top, -h), new(h, top, h), new(h, bottom, h), new(h, bottom, -h));
        b.Quad(new(h, top, h), new(-h, top, h), new(-h, bottom, h), new(h, bottom, h));
        b.Quad(new(-h, top, h), new(-h, top, -h), new(-h, bottom, -h), new(-h, bottom, h));
        return b.Build();
    }

    /// <summary>A cube of half-size <paramref name="s"/> with chamfered edges and corners.</summary>
    internal static MeshData BevelledCube(float s, float bevel)
    {
        var b = new MeshBuilder { Centre = Vector3.Zero };
        var i = s - bevel;
        // corner point of the chamfered cube nearest to the direction (sx, sy, sz), on the face of axis a
        Vector3 P(int a, float sx, float sy, float sz)
        {
            var v = new Vector3(sx * i, sy * i, sz * i);
            return a switch { 0 => v with { X = sx * s }, 1 => v with { Y = sy * s }, _ => v with { Z = sz * s } };
        }

        for (var axis = 0; axis < 3; axis++)
        {
            foreach (var sign in new[] { -1f, 1f })
            {
                // face: the four corners on this face
                var c = new List<Vector3>();
                foreach (var (u, v) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    c.Add(axis switch { 0 => P(0, sign, u, v), 1 => P(1, u, sign, v), _ => P(2, u, v, sign) });
                }

                b.Quad(c[0], c[1], c[2], c[3]);
            }
        }

        // edge chamfers: for each edge direction, the four edges around it
        for (var axis = 0; axis < 3; axis++)
        {
            foreach (var sa in new[] { -1f, 1f })
            {
                foreach (var sb in new[] { -1f, 1f })
                {
                    Vector3 A(int faceAxis, float along) => axis switch
                    {
                        0 => faceAxis == 1 ? P(1, along, sa, sb) : P(2, along, sa, sb),
                        1 => faceAxis == 0 ? P(0, sa, along, sb) : P(2, sa, along, sb),
                        _ => faceAxis == 0 ? P(0, sa, sb, along) : P(1, sa, sb, along),
                    };
                    var f1 = axis == 0 ? 1 : 0;
                    var f2 = axis == 2 ? 1 : 2;
                    b.Quad(A(f1, -1), A(f1, 1), A(f2, 1), A(f2, -1));
                }
            }
        }

        // corner triangles
        foreach (var sx in new[] { -1f, 1f })
        {
            foreach (var sy in new[] { -1f, 1f })
            {
                foreach (var sz in new[] { -1f, 1f })
                {
                    b.Tri(P(0, sx, sy, sz), P(1, sx, sy, sz), P(2, sx, sy, sz));
                }
            }
        }

        return b.Build();
    }

    private static MeshData LightPlate()
    {
        var b = new MeshBuilder();
        Cylinder(b, Vector3.Zero, 0.3f, 0f, PlateHeight, 0f, MathF.Tau, 28);
        // a smaller cap on top reads as a push button
        Cylinder(b, Vector3.Zero, 0.18f, PlateHeight, PlateHeight + 0.035f, 0f, MathF.Tau, 20);
        return b.Build();
    }

    private static MeshData HeavyPlate()
    {
        var b = new MeshBuilder();
        foreach (var angle in new[] { MathF.PI / 4, -MathF.PI / 4 })
        {
            var rot = Matrix4x4.CreateRotationY(angle);
            float l = 0.4f, w = 0.09f, top = PlateHeight;
            Vector3 T(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rot);
            b.Centre = new Vector3(0, top / 2, 0);
            b.Box(T(-l, 0, -w), T(l, 0, -w), T(l, 0, w), T(-l, 0, w), top);
        }

        return b.Build();
    }

    private static MeshData SplitPlate()
    {
        var b = new MeshBuilder();
        const float gap = 0.05f;
        // two half-discs facing each other across a gap
        Cylinder(b, new Vector3(gap, 0, 0), 0.28f, 0f, PlateHeight, -MathF.PI / 2, MathF.PI / 2, 14);
        Cylinder(b, new Vector3(-gap, 0, 0), 0.28f, 0f, PlateHeight, MathF.PI / 2, MathF.PI * 1.5f, 14);
        return b.Build();
    }

    private static MeshData Marker()
    {
        // a downward cone: the tip points at the cube in control
        var b = new MeshBuilder { Centre = new Vector3(0, 0.05f, 0) };
        const int n = 20;
        var tip = new Vector3(0, -0.25f, 0);
        const float r = 0.2f, baseY = 0.2f;
        var top = new Vector3(0, baseY, 0);
        for (var k = 0; k < n; k++)
        {
            var a0 = MathF.Tau * k / n;
            var a1 = MathF.Tau * (k + 1) / n;
            var p0 = new Vector3(r * MathF.Cos(a0), baseY, r * MathF.Sin(a0));
            var p1 = new Vector3(r * MathF.Cos(a1), baseY, r * MathF.Sin(a1));
            b.Tri(tip, p0, p1);
            b.Tri(top, p0, p1);
        }

        return b.Build();
    }

    private static MeshData Arrow()
    {
        // a shaft and a head, each convex, 0.12 thick, tip at +0.45 x
        var b = new MeshBuilder();
        const float y0 = -0.06f, y1 = 0.06f;
        b.Centre = new Vector3(-0.15f, 0, 0);
        Vector3[] shaft = { new(-0.4f, 0, -0.1f), new(0.05f, 0, -0.1f), new(0.05f, 0, 0.1f), new(-0.4f, 0, 0.1f) };
        Prism(b, shaft, y0, y1);
        b.Centre = new Vector3(0.18f, 0, 0);
        Vector3[] head = { new(0.02f, 0, -0.28f), new(0.45f, 0, 0), new(0.02f, 0, 0.28f) };
        Prism(b, head, y0, y1);
        return b.Build();
    }

    /// <summary>A convex outline in the floor plane raised from y0 to y1.</summary>
    private static void Prism(MeshBuilder b, Vector3[] outline, float y0, float y1)
    {
        var lo = outline.Select(p => p with { Y = y0 }).ToArray();
        var hi = outline.Select(p => p with { Y = y1 }).ToArray();
        for (var k = 1; k + 1 < outline.Length; k++)
        {
            b.Tri(lo[0], lo[k], lo[k + 1]);
            b.Tri(hi[0], hi[k], hi[k + 1]);
        }

        for (var k = 0; k < outline.Length; k++)
        {
            var n = (k + 1) % outline.Length;
            b.Quad(lo[k], lo[n], hi[n], hi[k]);
        }
    }

    /// <summary>A cylinder (or a sector of one, closed by a flat side) standing on the y axis.</summary>
    private static void Cylinder(MeshBuilder b, Vector3 centre, float r, float y0, float y1, float from, float to, int segments)
    {
        var full = MathF.Abs(to - from - MathF.Tau) < 1e-4f;
        var mid = (from + to) / 2;
        b.Centre = full ? centre + new Vector3(0, (y0 + y1) / 2, 0)
            : centre + new Vector3(r * 0.4f * MathF.Cos(mid), (y0 + y1) / 2, r * 0.4f * MathF.Sin(mid));
        var topC = centre + new Vector3(0, y1, 0);
        var botC = centre + new Vector3(0, y0, 0);
        for (var k = 0; k < segments; k++)
        {
            var a0 = from + ((to - from) * k / segments);
            var a1 = from + ((to - from) * (k + 1) / segments);
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r;
            b.Tri(topC, topC + d0, topC + d1);
            b.Tri(botC, botC + d0, botC + d1);
            b.Quad(botC + d0, botC + d1, topC + d1, topC + d0, axis: centre);
        }

        if (!full)
        {
            var e0 = new Vector3(MathF.Cos(from), 0, MathF.Sin(from)) * r;
            var e1 = new Vector3(MathF.Cos(to), 0, MathF.Sin(to)) * r;
            b.Quad(botC, botC + e0, topC + e0, topC);
            b.Quad(botC, botC + e1, topC + e1, topC);
        }
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<int> _indices = new();

        /// <summary>A point inside the convex part being built: faces are turned to face away from it.</summary>
        public Vector3 Centre { get; set; }

        public void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
            {
                return;
            }

            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, ((a + b + c) / 3) - Centre) < 0)
            {
                (b, c) = (c, b);
                n = -n;
            }

            Add(a, n);
            Add(b, n);
            Add(c, n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? axis = null)
        {
            if (axis is not { } axisPoint)
            {
                Tri(a, b, c);
                Tri(a, c, d);
                return;
            }

            // cylinder walls: normals point straight out from the axis at each corner
            var startIndex = _positions.Count;
            Tri(a, b, c);
            Tri(a, c, d);
            for (var k = startIndex; k < _positions.Count; k++)
            {
                var p = _positions[k];
                var radial = new Vector3(p.X - axisPoint.X, 0, p.Z - axisPoint.Z);
                if (radial.LengthSquared() > 1e-8f)
                {
                    _normals[k] = Vector3.Normalize(radial);
                }
            }
        }

        /// <summary>A prism of height <paramref name="h"/> over the quad a..d lying at y = 0.</summary>
        public void Box(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float h)
        {
            var up = new Vector3(0, h, 0);
            Quad(a, b, c, d);
            Quad(a + up, b + up, c + up, d + up);
            Quad(a, b, b + up, a + up);
            Quad(b, c, c + up, b + up);
            Quad(c, d, d + up, c + up);
            Quad(d, a, a + up, d + up);
        }

        public MeshData Build() => new(_positions.ToArray(), _normals.ToArray(), _indices.ToArray());

        private readonly Dictionary<(Vector3, Vector3), int> _seen = new();

        private void Add(Vector3 p, Vector3 n)
        {
            if (!_seen.TryGetValue((p, n), out var index))
            {
                index = _positions.Count;
                _positions.Add(p);
                _normals.Add(n);
                _seen[(p, n)] = index;
            }

            _indices.Add(index);
        }
    }
}
