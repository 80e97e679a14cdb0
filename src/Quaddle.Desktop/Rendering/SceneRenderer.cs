/*
 * Draws a world through a camera by flattening its object tree into item lists and baking them
 * into vertex buffers. Collect fills the lists for both Draw and Fingerprint, and reads
 * _viewportHeight, which must be set first because it decides how detailed a tile is. Batch.Fill
 * then moves vertices to world space and lights them through Shade on the CPU, so camera movement
 * alone need not rebuild a batch. Draw sets the device states it needs at each stage, and their
 * order matters because the background, opaque and transparent stages want different ones.
 */
using Microsoft.Xna.Framework.Graphics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using EngineColor = Quaddle.Engine.Rendering.Color;
using Matrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Quaddle.Desktop.Rendering;

/// <summary>
/// Draws the world's mesh renderers from one camera: a gradient (or plain) background, every opaque mesh in one
/// batch (rebuilt only when something moved or changed colour), then transparent meshes back to front.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _lit;
    private readonly BasicEffect _flat;
    private readonly Batch _opaque;
    private readonly Batch _transparent;
    private readonly List<Item> _opaqueItems = new();
    private readonly List<Item> _transparentItems = new();
    /// <summary>
    /// Holds glowing opaque items only while Collect runs; they are then appended to _opaqueItems,
    /// which is the list that gets drawn and counted.
    /// </summary>
    private readonly List<Item> _emissiveItems = new();
    private float _viewportHeight = 720;

    /// <summary>Below this many pixels per tile the bevelled tile gives way to a plain slab.</summary>
    public const float LodPixels = 24f;
    private readonly VertexPositionColor[] _sky = new VertexPositionColor[4];
    private readonly RasterizerState _cull = new() { CullMode = CullMode.CullCounterClockwiseFace };

    public SceneRenderer(GraphicsDevice device)
    {
        this._device = device;
        // The effect's own lighting stays off because Shade has already put the light into the
        // vertex colours.
        _lit = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
        _flat = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };
        _opaque = new Batch(device);
        _transparent = new Batch(device);
    }

    /// <summary>Meshes drawn in the last call (measurements read it).</summary>
    public int LastItemCount { get; private set; }

    public bool LastOpaqueRebuilt => _opaque.Rebuilt;

    /// <summary>
    /// The three timings are running totals over all Draw calls, so the cost of one call is the
    /// difference between two readings. FillMs and DrawMs cover the opaque batch; the transparent
    /// one is not timed.
    /// </summary>
    public double CollectMs { get; private set; }

    public double FillMs { get; private set; }

    public double DrawMs { get; private set; }

    /// <summary>Draws into whatever target is set, over the viewport of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Draw(World world, Camera? camera, int width, int height, bool gradient)
    {
        // An empty area returns before the device is touched, so the target keeps its contents and
        // the viewport stays as it was.
        if (width < 1 || height < 1)
        {
            return;
        }

        _device.Viewport = new Viewport(0, 0, width, height);
        _viewportHeight = height;
        var settings = world.Rendering;
        // Without a camera there is no background colour to take, so the gradient is drawn even
        // when the caller passed false.
        if (gradient || camera is null)
        {
            _device.Clear(settings.skyBottom.Xna());
            DrawGradient(settings.skyTop, settings.skyBottom);
        }
        else
        {
            _device.Clear(camera.backgroundColor.Xna());
        }

        if (camera is null)
        {
            return;
        }

        var lens = camera.LensFor(new System.Numerics.Vector2(width, height));
        var c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(world, camera, lens);
        CollectMs += System.Diagnostics.Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
        var t = camera.transform;
        var eye = t.position;
        XMatrix view = ViewMatrix(eye, t.right, t.up, t.forward);
        // A perspective matrix needs near above zero and far beyond near. Clip planes of 0 and 0,
        // for example, become 0.01 and 0.02.
        var near = Math.Max(camera.nearClipPlane, 0.01f);
        var far = Math.Max(camera.farClipPlane, near + 0.01f);
        var projection = camera.orthographic ? Orthographic(camera, width, height, near, far) : Projection(lens, near, far);

        // World stays identity because the batches hold vertices already in world space; an
        // object's matrix here would move them twice.
        _lit.World = XMatrix.Identity;
        _lit.View = view;
        _lit.Projection = projection;

        // These states are set after the background because DrawGradient leaves depth testing and
        // culling off.
        _device.RasterizerState = _cull;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.BlendState = BlendState.Opaque;
        var f0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _opaque.Fill(_opaqueItems);
        FillMs += System.Diagnostics.Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        var d0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _opaque.Draw(_lit);
        DrawMs += System.Diagnostics.Stopwatch.GetElapsedTime(d0).TotalMilliseconds;

        if (_transparentItems.Count > 0)
        {
            var forward = t.forward;
            // Depth is measured along the view direction, not as straight distance, and the
            // farthest comes first: items at depths 3 and 8 are drawn as 8, then 3. The sort is
            // not stable, so items of equal depth may come out in either order.
            _transparentItems.Sort((a, b) => NVector3.Dot(b.Centre - eye, forward).CompareTo(NVector3.Dot(a.Centre - eye, forward)));
            // Transparent meshes are still hidden by nearer opaque ones but write no depth
            // themselves, so one pane does not cut out another. The blend state matches Shade,
            // which leaves the colour unmultiplied by alpha.
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _device.BlendState = BlendState.NonPremultiplied;
            _transparent.Fill(_transparentItems);
            _transparent.Draw(_lit);
        }

        _device.DepthStencilState = DepthStencilState.Default;
        _device.BlendState = BlendState.Opaque;
        LastItemCount = _opaqueItems.Count + _transparentItems.Count;
    }

    /// <summary>A summary of what <see cref="Draw"/> would show now: equal values mean an unchanged picture.</summary>
    public int Fingerprint(World world, Camera? camera, int width, int height)
    {
        // HashCode is seeded afresh in each process, so fingerprints can be compared within one
        // run but must not be stored.
        var h = new HashCode();
        h.Add(width);
        h.Add(height);
        h.Add(world.Rendering.skyTop);
        h.Add(world.Rendering.skyBottom);
        if (camera is not null)
        {
            var lens = camera.LensFor(new System.Numerics.Vector2(width, height));
            // Set before Collect, as in Draw, so that the tile meshes chosen here are the ones
            // Draw would choose at this height. This call also replaces the contents of the shared
            // item lists.
            _viewportHeight = height;
            Collect(world, camera, lens);
            h.Add(camera.transform.position);
            h.Add(camera.transform.rotation);
            h.Add(lens);
            h.Add(camera.orthographic);
            h.Add(camera.orthographicSize);
            foreach (var list in new[] { _opaqueItems, _transparentItems })
            {
                // The count marks where one list ends, so an item that passes from opaque to
                // transparent changes the sequence being hashed.
                h.Add(list.Count);
                foreach (var it in list)
                {
                    h.Add(it.World);
                    h.Add(it.Color);
                    h.Add(it.Mesh);
                }
            }
        }

        return h.ToHashCode();
    }

    /// <summary>
    /// The engine's camera is left-handed (screen right = up × forward); the view matrix is built straight from the
    /// camera's axes so a point on its right side lands on the right of the screen.
    /// </summary>
    internal static XMatrix ViewMatrix(NVector3 eye, NVector3 right, NVector3 up, NVector3 forward) => new(
        right.X, up.X, -forward.X, 0,
        right.Y, up.Y, -forward.Y, 0,
        right.Z, up.Z, -forward.Z, 0,
        -NVector3.Dot(right, eye), -NVector3.Dot(up, eye), NVector3.Dot(forward, eye), 1);

    public void Dispose()
    {
        _lit.Dispose();
        _flat.Dispose();
        _opaque.Dispose();
        _transparent.Dispose();
        _cull.Dispose();
    }

    /// <summary>
    /// Directional lights (direction the light travels, colour), applied per vertex when a batch is built: the GPU then
    /// only transforms, which keeps a 64 × 64 field cheap even on a software rasteriser.
    /// </summary>
    private static readonly (NVector3 Direction, NVector3 Color)[] Lights =
    [
        (NVector3.Normalize(new NVector3(-0.35f, -1f, 0.45f)), new NVector3(0.72f, 0.7f, 0.64f)),
        (NVector3.Normalize(new NVector3(0.6f, -0.3f, -0.7f)), new NVector3(0.22f, 0.25f, 0.34f)),
        (NVector3.Normalize(new NVector3(-0.8f, -0.2f, -0.2f)), new NVector3(0.16f, 0.15f, 0.14f)),
    ];

    private static readonly NVector3 SkyAmbient = new(0.40f, 0.42f, 0.50f);
    private static readonly NVector3 GroundAmbient = new(0.22f, 0.21f, 0.24f);

    /// <summary>
    /// Expects a unit normal, since both the ambient mix and the strength of each light are read
    /// straight from its components.
    /// </summary>
    internal static Microsoft.Xna.Framework.Color Shade(NVector3 normal, EngineColor albedo, float emission)
    {
        // Maps the normal's Y from -1..1 to 0..1: facing down gets the ground colour, facing up
        // the sky colour, and a vertical wall the halfway mix, with 0.31 in red.
        var light = NVector3.Lerp(GroundAmbient, SkyAmbient, (normal.Y * 0.5f) + 0.5f);
        foreach (var (dir, col) in Lights)
        {
            // Direction points the way the light travels, so the sign is flipped to make surfaces
            // facing the light positive. A normal straight up gets about 0.87 of the first light;
            // one turned away gets nothing and is not darkened.
            var d = -NVector3.Dot(normal, dir);
            if (d > 0)
            {
                light += col * d;
            }
        }

        var a = new NVector3(albedo.r, albedo.g, albedo.b);
        // Emission adds the surface's own colour again regardless of light, so 1 adds it once in
        // full. Negative emission counts as 0, and sums above 1 are cut off below.
        var c = (a * light) + (a * MathF.Max(0, emission));
        return new Microsoft.Xna.Framework.Color(Math.Clamp(c.X, 0, 1), Math.Clamp(c.Y, 0, 1), Math.Clamp(c.Z, 0, 1), Math.Clamp(albedo.a, 0, 1));
    }

    private void DrawGradient(EngineColor top, EngineColor bottom)
    {
        var t = top.Xna();
        var b = bottom.Xna();
        // With all three matrices at identity these corners are already clip-space positions, so
        // they span the viewport. The order top left, top right, bottom left, bottom right makes
        // two triangles as a strip.
        _sky[0] = new VertexPositionColor(new XVector3(-1, 1, 0), t);
        _sky[1] = new VertexPositionColor(new XVector3(1, 1, 0), t);
        _sky[2] = new VertexPositionColor(new XVector3(-1, -1, 0), b);
        _sky[3] = new VertexPositionColor(new XVector3(1, -1, 0), b);
        _flat.World = XMatrix.Identity;
        _flat.View = XMatrix.Identity;
        _flat.Projection = XMatrix.Identity;
        // The background neither tests nor writes depth, which leaves the cleared depth buffer
        // untouched for the meshes.
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.BlendState = BlendState.Opaque;
        foreach (var pass in _flat.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _sky, 0, 2);
        }
    }

    /// <summary>The camera's lens as a (possibly off-centre) perspective projection.</summary>
    internal static XMatrix Projection(Lens lens, float near, float far)
    {
        // The lens values are slopes, so multiplying by near gives the window's edges on the near
        // plane. With near 0.1, centre 0.2 and half-width 0.5, the window runs from -0.03 to 0.07,
        // shifted off the axis.
        var cx = lens.centre.X;
        var cy = lens.centre.Y;
        var tx = lens.tanHalfWidth;
        var ty = lens.tanHalfHeight;
        return XMatrix.CreatePerspectiveOffCenter(near * (cx - tx), near * (cx + tx), near * (cy - ty), near * (cy + ty), near, far);
    }

    /// <summary>The orthographic picture of <paramref name="camera"/>: the same world units per pixel at every depth.</summary>
    internal static XMatrix Orthographic(Camera camera, int width, int height, float near, float far)
    {
        var (halfWidth, halfHeight) = camera.OrthographicHalfSize(new System.Numerics.Vector2(width, height));
        return XMatrix.CreateOrthographicOffCenter(-halfWidth, halfWidth, -halfHeight, halfHeight, near, far);
    }

    private void Collect(World world, Camera camera, Lens lens)
    {
        _opaqueItems.Clear();
        _transparentItems.Clear();
        _emissiveItems.Clear();
        var camPos = camera.transform.position;
        var camForward = camera.transform.forward;
        var tan = lens.tanHalfHeight;
        var orthographic = camera.orthographic;
        foreach (var root in world.Roots)
        {
            // A root has no parent, so its local values serve as world values and start the walk.
            var t = root.transform;
            Walk(root, t.localPosition, t.localRotation, t.localScale);
        }

        // emissive meshes after the rest, in creation order, so the batch's order is stable frame to frame
        _opaqueItems.AddRange(_emissiveItems);

        // world values are carried down the tree the way Transform computes them, without walking up for each object
        void Walk(GameObject o, NVector3 position, System.Numerics.Quaternion rotation, NVector3 scale)
        {
            // a list that rebuilds a field within one frame (thumbnails) must not picture the tiles it just destroyed
            if (!o.Exists || o.PendingDestroy || !o.activeSelf)
            {
                // Returning here drops the whole subtree, so children of an inactive object are
                // not drawn even if they are active. A disabled renderer, in contrast, hides only
                // itself.
                return;
            }

            foreach (var c in o.Components)
            {
                if (c is MeshRenderer { enabled: true } r)
                {
                    Add(r, position, rotation, scale);
                }
            }

            foreach (var child in o.Children)
            {
                var ct = child.transform;
                // The child's offset is scaled, then rotated, then moved by the parent. Under an
                // unrotated parent at x = 10 with scale 2, a child at local x = 1 lands at x = 12.
                var childPos = position + NVector3.Transform(ct.localPosition * scale, rotation);
                // The parent's rotation goes on the left so that the child's own is applied first.
                // Normalizing at each level keeps rounding errors from building up down a deep
                // tree.
                var childRot = System.Numerics.Quaternion.Normalize(rotation * ct.localRotation);
                Walk(child, childPos, childRot, scale * ct.localScale);
            }
        }

        void Add(MeshRenderer r, NVector3 position, System.Numerics.Quaternion rotation, NVector3 scale)
        {
            // flattened to nothing (the block swallowed by the goal): no outline of a shape that is not there
            if (MathF.Abs(scale.X) < 1e-4f || MathF.Abs(scale.Y) < 1e-4f || MathF.Abs(scale.Z) < 1e-4f)
            {
                return;
            }

            // Vectors are rows here, so the product reads left to right: scale, rotate, then
            // translate.
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            var material = r.material;
            var color = (material?.color ?? new EngineColor(0.8f, 0.8f, 0.8f)).Multiply(r.tint);
            var emission = material?.emission ?? 0f;
            var kind = r.mesh;
            if (kind == MeshKind.Tile && orthographic)
            {
                // seen straight down a bevel is only a ring of another shade round each cell: a flat picture keeps cells plain
                kind = MeshLibrary.SimpleTileKind;
            }
            else if (kind == MeshKind.Tile)
            {
                // far away the bevels are under a pixel: a plain slab costs half the vertices
                var depth = NVector3.Dot(position - camPos, camForward);
                // At a given depth the viewport's height spans 2 * tan * depth world units. With
                // 720 pixels and tan 0.5, a tile of scale 1 covers 36 pixels at depth 20 and keeps
                // its bevel, but 18 at depth 40 and becomes a slab. At or behind the camera the
                // division is skipped and the full mesh stays.
                var pixelsPerUnit = depth <= 0.01f ? float.MaxValue : _viewportHeight / (2 * tan * depth);
                if (pixelsPerUnit * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) < LodPixels)
                {
                    kind = MeshLibrary.SimpleTileKind;
                }
            }

            var mesh = MeshLibrary.Get(kind);
            // The last value, the mesh's centre in world space, is what the transparent sort
            // measures. Alpha is checked before emission, so a glowing see-through item goes with
            // the transparent ones.
            var item = new Item(r, mesh, world, scale, rotation, color, emission, NVector3.Transform(mesh.Centre, world));
            (color.a < 0.999f ? _transparentItems : emission > 0 ? _emissiveItems : _opaqueItems).Add(item);
        }
    }

    internal readonly record struct Item(
        MeshRenderer Renderer, MeshData Mesh, Matrix4x4 World, NVector3 Scale, System.Numerics.Quaternion Rotation,
        EngineColor Color, float Emission, NVector3 Centre)
    {
        public float EmissionKey => Emission <= 0 ? 0 : Emission;
    }

    /// <summary>One vertex/index buffer pair and the runs that share an emissive colour.</summary>
    private sealed class Batch : IDisposable
    {
        private readonly GraphicsDevice _device;
                /// <summary>
                /// Records, in order, what the vertex and index arrays were last built from, so
                /// that Fill can tell whether they still hold.
                /// </summary>
                private readonly List<(MeshRenderer Renderer, Matrix4x4 World, EngineColor Color, float Emission, MeshData Mesh)> _signature = new();
        private VertexPositionColor[] _vertices = new VertexPositionColor[4096];
        private int[] _indices = new int[8192];
        private DynamicVertexBuffer? _vb;
        private DynamicIndexBuffer? _ib;
        private int _vertexCount;
        private int _indexCount;

        public Batch(GraphicsDevice device) => this._device = device;

        public bool Rebuilt { get; private set; }

        public void Fill(List<Item> items)
        {
            // An unchanged list keeps its buffers and skips both shading and upload. Until a first
            // vertex buffer exists, even a matching empty list takes the longer path, which then
            // ends at the zero count.
            if (SameAsLast(items) && _vb is not null)
            {
                Rebuilt = false;
                return;
            }

            Rebuilt = true;
            _signature.Clear();
            _vertexCount = 0;
            _indexCount = 0;
            foreach (var it in items)
            {
                _signature.Add((it.Renderer, it.World, it.Color, it.Emission, it.Mesh));
                Append(it);
            }

            // The zero counts make Draw do nothing, while buffers from earlier fills stay for
            // reuse.
            if (_vertexCount == 0)
            {
                return;
            }

            // A new buffer takes the full array length, not just the used count. As the array
            // usually doubles, 5000 vertices get room for 8192, and small additions later need no
            // new buffer.
            if (_vb is null || _vb.VertexCount < _vertexCount)
            {
                _vb?.Dispose();
                _vb = new DynamicVertexBuffer(_device, VertexPositionColor.VertexDeclaration, _vertices.Length, BufferUsage.WriteOnly);
            }

            if (_ib is null || _ib.IndexCount < _indexCount)
            {
                _ib?.Dispose();
                _ib = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, _indices.Length, BufferUsage.WriteOnly);
            }

            // Only the used part is uploaded. Discard gives up the old contents, so the driver
            // need not wait for the GPU to finish reading them.
            _vb.SetData(_vertices, 0, _vertexCount, SetDataOptions.Discard);
            _ib.SetData(_indices, 0, _indexCount, SetDataOptions.Discard);
        }

        public void Draw(BasicEffect effect)
        {
            if (_vertexCount == 0 || _vb is null || _ib is null)
            {
                return;
            }

            _device.SetVertexBuffer(_vb);
            _device.Indices = _ib;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, _indexCount / 3);
            }
        }

        public void Dispose()
        {
            _vb?.Dispose();
            _ib?.Dispose();
        }

        /// <summary>
        /// Compares position by position, so the same items in another order count as a change. A
        /// moving camera therefore rebuilds the transparent batch when its sorting order changes,
        /// and either batch when a tile switches mesh.
        /// </summary>
        private bool SameAsLast(List<Item> items)
        {
            if (items.Count != _signature.Count)
            {
                return false;
            }

            for (var k = 0; k < items.Count; k++)
            {
                var it = items[k];
                var s = _signature[k];
                if (!ReferenceEquals(it.Renderer, s.Renderer) || it.World != s.World || it.Color != s.Color || it.Emission != s.Emission || !ReferenceEquals(it.Mesh, s.Mesh))
                {
                    return false;
                }
            }

            return true;
        }

        private void Append(Item it)
        {
            var mesh = it.Mesh;
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            var meshIndices = mesh.Indices;
            Grow(ref _vertices, _vertexCount + positions.Length);
            Grow(ref _indices, _indexCount + meshIndices.Length);
            var s = it.Scale;
            // Normals take the inverse scale to stay perpendicular on stretched meshes. With scale
            // (2, 1, 1), the normal (0.71, 0.71, 0) becomes (0.35, 0.71, 0), and about (0.45,
            // 0.89, 0) once its length is restored.
            var inv = new NVector3(Inv(s.X), Inv(s.Y), Inv(s.Z));
            var baseVertex = _vertexCount;
            for (var k = 0; k < positions.Length; k++)
            {
                var p = NVector3.Transform(positions[k], it.World);
                var n = NVector3.Transform(normals[k] * inv, it.Rotation);
                var len = n.Length();
                // A normal with almost no length falls back to straight up, because dividing by it
                // could give invalid numbers and so a broken colour.
                n = len > 1e-8f ? n / len : NVector3.UnitY;
                _vertices[_vertexCount++] = new VertexPositionColor(new XVector3(p.X, p.Y, p.Z), Shade(n, it.Color, it.Emission));
            }

            foreach (var i in meshIndices)
            {
                // Mesh indices count from the mesh's own first vertex, so they are shifted to its
                // place in the shared array: after 24 earlier vertices, index 3 becomes 27.
                _indices[_indexCount++] = baseVertex + i;
            }
        }

        private static float Inv(float v) => MathF.Abs(v) < 1e-8f ? 0f : 1f / v;

        private static void Grow<T>(ref T[] array, int needed)
        {
            if (array.Length < needed)
            {
                // At least doubling keeps the number of copies low while many meshes are appended:
                // 4096 grows to 8192 when 4097 are needed, but straight to 10000 when that many
                // are. Resize keeps the elements already written.
                Array.Resize(ref array, Math.Max(needed, array.Length * 2));
            }
        }
    }
}
