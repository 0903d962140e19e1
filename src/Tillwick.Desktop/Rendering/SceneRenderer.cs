// Draws the 3D scene of a frame: terrain and grass, mesh renderers batched by mesh, blob shadows, lines and particles.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Raylib_cs;
using Tillwick.Engine;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.Terrain;
using EColor = Tillwick.Engine.Color;

namespace Tillwick.Desktop.Rendering;

/// <summary>
/// One instanced draw per (mesh, shader) pair: every renderer that shares a mesh goes into one call, whatever its colour.
/// Renderers outside the view are skipped. Nothing here allocates once the caches are warm.
/// Triangle winding: meshes are counter-clockwise seen from outside in engine space; the mirrored view turns that
/// clockwise on screen, so the renderer culls OpenGL's front faces while it draws.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int ShaderKinds = 4;
    // Instance lists per mesh: one per shader kind, then lit and field-patch instances that are see-through.
    private const int Slots = 6, SeeThroughLit = 4, SeeThroughField = 5;
    private const int CullFront = 0, CullBack = 1;

    private ShaderProgram? _lit, _field, _unlit, _soft, _ground, _grassShader;
    private readonly Dictionary<BakedMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    // What each renderer of the registry's mesh list (same index) gave last time, kept while its transform and mesh stay.
    private Placement[] _placements = new Placement[256];
    private readonly BakedMesh?[] _primitives = new BakedMesh?[Enum.GetValues<MeshKind>().Length];
    private readonly List<MeshEntry> _used = new();
    private readonly List<MeshEntry> _lodShapes = new();
    private readonly Dictionary<Terrain, TerrainDrawer> _terrains = new();
    private readonly InstanceList _shadows = new(), _particles = new();
    private readonly ParticleRoom _particleRoom = new();
    private readonly InstanceData[] _one = new InstanceData[1];
    private readonly LineBuilder _lines = new();
    private readonly NavigationDebugView _navigation = new();
    private readonly StaticBatches _batches = new();
    private GpuMesh? _lineMesh;
    private GpuMesh? _disc, _billboard;
    private int _frame;

    /// <summary>Grass is drawn up to this distance from the camera (metres).</summary>
    public float GrassDistance { get; set; } = 70f;

    /// <summary>Blob shadows are drawn up to this distance from the camera (metres): farther off they are a few pixels.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>Draw the navigation grid's blocked cells over the ground (F8, or --show-navigation).</summary>
    public bool ShowNavigation { get; set; }

    /// <summary>Figures of the last frame, for --stats and tests.</summary>
    public int LastVertices { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastCulled { get; private set; }

    /// <summary>Renderers whose whole size covers less than this many pixels of radius on screen are not drawn.</summary>
    public const float MinDrawnPixels = 0.6f;

    private sealed class MeshEntry(GpuMesh gpu)
    {
        public readonly GpuMesh Gpu = gpu;
        /// <summary>The levels of detail of a round built-in shape (level 0 first), or null.</summary>
        public MeshEntry[]? Lods;
        /// <summary>This frame's instances of all levels together, per slot (on the full shape's entry).</summary>
        public readonly int[] LodTotals = new int[Slots];
        public int LodFrame = -1;
        public readonly InstanceList[] ByShader = [new(), new(), new(), new(), new(), new()];
        /// <summary>Every vertex colour of the uploaded mesh is fully opaque.</summary>
        public bool Opaque = true;
        /// <summary>The meshes of the levels (the mesh alone when it has none), as a still prop bakes them.</summary>
        public BakedMesh[] LevelMeshes = [];
        /// <summary>Whether a prop with this mesh can be baked into a batch.</summary>
        public bool Batchable;
        public int UsedFrame = -1;
    }

    /// <summary>
    /// A renderer's world placement and mesh as last seen: most of the farm stands still, so its matrix, bounds and
    /// mesh entry are taken again only when the transform's or the mesh's version moves on.
    /// </summary>
    private struct Placement
    {
        public MeshRenderer? Renderer;
        public BakedMesh? Mesh;
        public int TransformVersion, MeshVersion;
        /// <summary>The mesh's entry (the full shape's for a round built-in shape); null for a mesh without vertices.</summary>
        public MeshEntry? Entry;
        public Matrix4x4 Model;
        public Vector3 Scale;
        public float Radius, Girth;
        /// <summary>The instance colour it was baked with; before that, the one it had when last looked at for a batch.</summary>
        public EColor Color;
        /// <summary>The prop's slot in the static batches, or -1 while it is drawn as an instance.</summary>
        public int Batch;
        /// <summary>The frame from which it has stood still; and how often it left a batch (each time it waits longer to go back).</summary>
        public int StillSince, Leaves;
    }

    /// <summary>Frames a prop must stand still (same placement, mesh and colour) before it is baked into a batch.</summary>
    public const int StillFrames = 30;

    /// <summary>Props baked in one frame at most, so that a farm coming to rest spreads its baking over a few frames.</summary>
    private const int BakesPerFrame = 400;

    /// <summary>Compiles the shaders. Throws <see cref="ShaderException"/> when the driver refuses one.</summary>
    public void Load()
    {
        _lit = ShaderProgram.Load("lit.vs", "lit.fs");
        _field = ShaderProgram.Load("field_patch.vs", "field_patch.fs");
        _unlit = ShaderProgram.Load("unlit.vs", "unlit.fs");
        _soft = ShaderProgram.Load("unlit.vs", "soft.fs");
        _ground = ShaderProgram.Load("ground.vs", "ground.fs");
        _grassShader = ShaderProgram.Load("grass.vs", "ground.fs");
        _disc = Upload(PrimitiveMeshes.Billboard);
        _billboard = _disc;
        _lineMesh = new GpuMesh(dynamic: true);
        GpuMesh.MakeRareCalls();
    }

    private static GpuMesh Upload(BakedMesh mesh)
    {
        var g = new GpuMesh();
        g.Upload(mesh);
        g.Version = mesh.Version;
        return g;
    }

    /// <summary>Draws the scene into the current framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        if (_lit is null) throw new InvalidOperationException("Load the renderer first.");
        _frame++;
        LastVertices = 0; LastDrawCalls = 0; LastCulled = 0;
        var settings = Scenes.Active.Settings;
        var view = CameraView.From(SceneCamera.Main, width, height);
        var u = new FrameUniforms
        {
            ViewProj = view.ViewProj,
            CameraPos = view.Position,
            SunDir = Vector3.Normalize(settings.SunDirection.LengthSquared() > 1e-8f ? settings.SunDirection : -Vector3.UnitY),
            SunColor = Rgb(settings.SunColor),
            Ambient = Rgb(settings.AmbientColor),
            Fog = new Vector3(settings.FogStart, settings.FogEnd, settings.Fog && settings.FogEnd > settings.FogStart ? 1 : 0),
            FogColor = Rgb(settings.FogColor),
            Time = (float)GameTime.Time,
        };
        var registry = RenderRegistry.Current;
        if (_terrains.Count > registry.Terrains.Count) DropUnusedTerrains(registry);
        Collect(registry, view);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        // Opaque, nearer things first so the software rasteriser rejects the ground behind them by depth: meshes, terrain, grass.
        // Without blending: an opaque fragment replaces the pixel either way, and blending makes the rasteriser read
        // every covered pixel back first.
        Rlgl.DisableColorBlend();
        _lit.Begin(u);
        _one[0] = new InstanceData(Matrix4x4.Identity, EColor.White);
        LastDrawCalls += _batches.Draw(_one);
        DrawBatches((int)ShaderKind.Lit, _lit, u, begin: false);
        DrawBatches((int)ShaderKind.FieldPatch, _field!, u, begin: true);
        Rlgl.EnableColorBlend(); // unlit meshes fade by their "_Alpha"
        DrawBatches((int)ShaderKind.Unlit, _unlit!, u, begin: true);
        Rlgl.DisableColorBlend();
        _ground!.Begin(u);
        for (int i = 0; i < registry.Terrains.Count; i++)
        {
            var drawer = TerrainFor(registry.Terrains[i]);
            int draws = drawer.DrawGround(view, _one);
            LastVertices += drawer.LastGroundVertices;
            LastDrawCalls += draws;
        }

        Rlgl.DisableBackfaceCulling();
        _grassShader!.Begin(u);
        for (int i = 0; i < registry.Terrains.Count; i++)
        {
            var drawer = TerrainFor(registry.Terrains[i]);
            LastDrawCalls += drawer.DrawGrass(view, GrassDistance, _one);
            LastVertices += drawer.LastGrassVertices;
        }

        // See-through: lit and field-patch meshes with some transparency (depth written, as before), then shadows,
        // line-shader meshes, lines and particles, tested against depth but not written to it.
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        DrawBatches(SeeThroughLit, _lit, u, begin: true);
        DrawBatches(SeeThroughField, _field!, u, begin: true);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (_shadows.Count > 0)
        {
            _soft!.Begin(u);
            _disc!.Draw(_shadows.Items, 0, _shadows.Count);
            Count(_disc.VertexCount, _shadows.Count);
        }
        DrawBatches((int)ShaderKind.Line, _unlit!, u, begin: true);
        DrawLines(registry, view, u);
        if (ShowNavigation && Tillwick.Engine.Navigation.NavigationSurface.ActiveGrid is { } grid)
        {
            _navigation.Draw(grid, _unlit!, u);
            Count(_navigation.VertexCount, 1);
        }
        CollectParticles(registry, view);
        if (_particles.Count > 0)
        {
            _soft!.Begin(u);
            _billboard!.Draw(_particles.Items, 0, _particles.Count);
            Count(_billboard.VertexCount, _particles.Count);
        }

        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
    }

    private void Count(int vertices, int instances) { LastVertices += vertices * instances; LastDrawCalls++; }

    // Renderers lie all over the heap: the loop asks for each one's object, scene object and transform a few renderers
    // ahead of the one it works on, so that they are in the cache when it gets there.
    private const int PrefetchAhead = 12;

    // Every renderer of the list, placed, batched or listed for its draw, and its blob shadow; then the blob shadows.
    private void Collect(RenderRegistry registry, in CameraView view)
    {
        foreach (var e in _used) for (int k = 0; k < Slots; k++) e.ByShader[k].Clear();
        _used.Clear();
        _shadows.Clear();
        var terrain = registry.Terrains.Count > 0 ? registry.Terrains[0] : null;
        var list = registry.Meshes;
        int count = list.Count;
        if (_placements.Length < count) Array.Resize(ref _placements, Math.Max(count, _placements.Length * 2));
        int baked = 0;
        for (int i = 0; i < count; i++)
        {
            if (Sse.IsSupported) PrefetchFor(list, i, count);
            var r = list[i];
            ref var at = ref _placements[i];
            var mesh = MeshOf(r);
            var transform = r.Transform;
            if (!ReferenceEquals(at.Renderer, r) || at.TransformVersion != transform.Version || !ReferenceEquals(at.Mesh, mesh) || at.MeshVersion != mesh.Version)
                Place(ref at, r, transform, mesh);
            if (r.CastShadow)
            {
                float shadow = r.ShadowRadius;
                if (shadow <= 0) shadow = 0.62f * MathF.Max(MathF.Abs(at.Scale.X), MathF.Abs(at.Scale.Z));
                AddShadow(at.Model.Translation, shadow, 0.4f, terrain, view);
            }
            if (at.Entry is not { } entry) continue;
            if (at.Batch >= 0)
            {
                // Seen this frame, drawn or not, so that its batch keeps its place.
                if (!_batches.Keeps(at.Batch, r, _frame)) Leave(ref at);
            }
            else if (entry.Batchable && _frame - at.StillSince >= (StillFrames << Math.Min(at.Leaves, 6)) && baked < BakesPerFrame)
            {
                // Baked in view or not, so that the whole farm is baked as it comes to rest (during the first second).
                var lit = r.DrawnMaterial;
                var tint = Multiply(lit.Color, r.Color);
                if (lit.Shader == ShaderKind.Lit && tint.A >= 1f && Same(tint, at.Color))
                {
                    at.Batch = _batches.Add(r, at.Model, tint, mesh, entry.LevelMeshes, transform.Version, _frame);
                    baked++;
                }
                else { at.Color = tint; at.StillSince = _frame; }
            }
            var center = at.Model.Translation;
            float radius = at.Radius;
            if (!view.Sees(center, radius)) { LastCulled++; continue; }
            // Size on screen: the whole shape decides whether it is drawn at all, its girth (the middle one of its
            // three scales) how many sides it needs.
            float distance = Vector3.Distance(center, view.Position);
            float perMetre = distance > radius ? view.PixelScale / distance : float.PositiveInfinity;
            if (radius * perMetre < MinDrawnPixels) { LastCulled++; continue; }
            // A batched prop's material and colour matter only when it is drawn: out of view it is not looked at.
            var mat = r.DrawnMaterial;
            var color = Multiply(mat.Color, r.Color);
            // at.Color is the colour it was baked with.
            if (at.Batch >= 0 && (mat.Shader != ShaderKind.Lit || !Same(color, at.Color))) Leave(ref at);
            if (at.Batch >= 0)
            {
                int level = entry.Lods is { } levels ? Math.Min(MeshLods.Level(at.Girth * perMetre), levels.Length - 1) : 0;
                LastVertices += _batches.Append(at.Batch, level, view.Position);
                continue;
            }
            MeshEntry? shape = null;
            if (entry.Lods is { } lods)
            {
                shape = entry;
                entry = lods[Math.Min(MeshLods.Level(at.Girth * perMetre), lods.Length - 1)];
            }
            if (entry.UsedFrame != _frame) { entry.UsedFrame = _frame; _used.Add(entry); }
            float param = mat.Shader switch
            {
                ShaderKind.FieldPatch => mat.GetFloat("_Panner", 0f),
                ShaderKind.Lit => 1f,
                _ => mat.GetFloat("_Alpha", 1f),
            };
            int slot = (int)mat.Shader;
            if (mat.Shader == ShaderKind.Lit && (color.A < 1f || !entry.Opaque)) slot = SeeThroughLit;
            else if (mat.Shader == ShaderKind.FieldPatch && color.A < 1f) slot = SeeThroughField;
            entry.ByShader[slot].Add() = new InstanceData(at.Model, color, param);
            if (shape is not null)
            {
                if (shape.LodFrame != _frame) { shape.LodFrame = _frame; Array.Clear(shape.LodTotals); _lodShapes.Add(shape); }
                shape.LodTotals[slot]++;
            }
        }
        // Each level gets room for every instance of its shape: as the camera moves, instances pass from one level
        // to another without any list having to grow.
        foreach (var shape in _lodShapes)
            for (int k = 0; k < Slots; k++)
                if (shape.LodTotals[k] > 0)
                    foreach (var level in shape.Lods!) level.ByShader[k].Reserve(shape.LodTotals[k]);
        _lodShapes.Clear();
        if ((_frame & 63) == 0) _batches.Forget(_frame);
        var blobs = registry.Shadows;
        for (int i = 0; i < blobs.Count; i++) AddShadow(blobs[i].Transform.Position, blobs[i].Radius, blobs[i].Opacity, terrain, view);
    }

    // Three steps ahead: the renderer itself, then (already in the cache) its scene object, then its transform.
    private static void PrefetchFor(List<MeshRenderer> list, int i, int count)
    {
        if (i + PrefetchAhead < count) Prefetch(list[i + PrefetchAhead]);
        const int Second = PrefetchAhead * 2 / 3, Third = PrefetchAhead / 3;
        if (i + Second < count && list[i + Second] is { IsAlive: true } far) Prefetch(far.SceneObject);
        if (i + Third < count && list[i + Third] is { IsAlive: true } near) Prefetch(near.Transform);
    }

    /// <summary>Asks the processor to bring the start of <paramref name="o"/> into the cache (a hint: nothing is read).</summary>
    private static unsafe void Prefetch(object o) => Sse.Prefetch0(*(void**)Unsafe.AsPointer(ref o));

    // The prop moved, changed colour, mesh or shader: it is drawn as an instance again, and waits longer before it is baked again.
    private void Leave(ref Placement at)
    {
        // The slot may have gone to another prop meanwhile (this one was disabled long enough to be forgotten).
        if (_batches.Holds(at.Batch, at.Renderer!)) _batches.Release(at.Batch);
        at.Batch = -1;
        at.StillSince = _frame;
        at.Leaves++;
    }

    /// <summary>The mesh a renderer draws, the built-in shapes from a table of their own (no lock on the shared cache each time).</summary>
    private BakedMesh MeshOf(MeshRenderer r)
    {
        if (r.Baked is { } baked) return baked;
        int kind = (int)r.Mesh;
        return (uint)kind < (uint)_primitives.Length ? _primitives[kind] ??= PrimitiveMeshes.Get(r.Mesh) : r.DrawnMesh;
    }

    private void Place(ref Placement at, MeshRenderer r, Tillwick.Engine.Transform transform, BakedMesh mesh)
    {
        if (ReferenceEquals(at.Renderer, r))
        {
            // The same prop moved or changed its mesh.
            if (at.Batch >= 0) Leave(ref at);
            else at.StillSince = _frame;
        }
        else
        {
            // Another prop took this place in the list (one before it was disabled): it may be batched already.
            at.Batch = _batches.Find(r, transform.Version, mesh);
            at.StillSince = _frame;
            at.Leaves = 0;
            at.Color = at.Batch >= 0 ? _batches.ColorOf(at.Batch) : Multiply(r.DrawnMaterial.Color, r.Color);
        }
        at.Renderer = r;
        at.Mesh = mesh;
        at.TransformVersion = transform.Version;
        at.MeshVersion = mesh.Version;
        var m = transform.LocalToWorld;
        at.Model = m;
        at.Scale = transform.LossyScale;
        float sx = RowLengthSq(m.M11, m.M12, m.M13), sy = RowLengthSq(m.M21, m.M22, m.M23), sz = RowLengthSq(m.M31, m.M32, m.M33);
        at.Radius = mesh.BoundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        at.Girth = mesh.BoundsRadius * MathF.Sqrt(MathF.Max(MathF.Min(sx, sy), MathF.Min(MathF.Max(sx, sy), sz)));
        at.Entry = mesh.VertexCount == 0 ? null : EntryFor(mesh);
    }

    private void DrawBatches(int shader, ShaderProgram program, in FrameUniforms u, bool begin)
    {
        bool begun = !begin;
        foreach (var e in _used)
        {
            var batch = e.ByShader[shader];
            if (batch.Count == 0) continue;
            if (!begun) { program.Begin(u); begun = true; }
            e.Gpu.Draw(batch.Items, 0, batch.Count);
            Count(e.Gpu.VertexCount, batch.Count);
        }
    }

    private MeshEntry EntryFor(BakedMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry(new GpuMesh());
            _meshes[mesh] = entry;
            if (MeshLods.For(mesh) is { } chain)
            {
                entry.Lods = new MeshEntry[chain.Length];
                for (int i = 0; i < chain.Length; i++) entry.Lods[i] = EntryFor(chain[i]);
                entry.LevelMeshes = chain;
            }
            else entry.LevelMeshes = [mesh];
        }
        if (entry.Gpu.Version != mesh.Version)
        {
            entry.Gpu.Upload(mesh);
            entry.Gpu.Version = mesh.Version;
            entry.Opaque = true;
            foreach (var c in mesh.Colors) if (c.A < 1f) { entry.Opaque = false; break; }
            entry.Batchable = entry.Opaque && StaticBatches.Fits(entry.LevelMeshes);
        }
        return entry;
    }

    private TerrainDrawer TerrainFor(Terrain terrain)
    {
        if (!_terrains.TryGetValue(terrain, out var drawer))
        {
            drawer = new TerrainDrawer(terrain);
            _terrains[terrain] = drawer;
        }
        drawer.Refresh();
        return drawer;
    }

    // After a scene change: free the ground meshes of terrains that are gone (allocates, but only then).
    private void DropUnusedTerrains(RenderRegistry registry)
    {
        foreach (var t in _terrains.Keys.ToArray())
        {
            if (registry.Terrains.Contains(t)) continue;
            _terrains[t].Dispose();
            _terrains.Remove(t);
        }
    }

    private void AddShadow(Vector3 at, float radius, float opacity, Terrain? terrain, in CameraView view)
    {
        // Too far across the ground already, whatever its height: skip the height look-up.
        float dx = at.X - view.Position.X, dz = at.Z - view.Position.Z;
        if (dx * dx + dz * dz > ShadowDistance * ShadowDistance) return;
        float ground = terrain?.GetHeight(at.X, at.Z) ?? 0f;
        var p = new Vector3(at.X, ground + 0.05f, at.Z);
        if (radius <= 0 || Vector3.DistanceSquared(p, view.Position) > ShadowDistance * ShadowDistance || !view.Sees(p, radius)) return;
        float d = radius * 2;
        var m = Matrix4x4.CreateScale(d, d, 1) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(p);
        _shadows.Add() = new InstanceData(m, new EColor(0.05f, 0.06f, 0.04f), Math.Clamp(opacity, 0f, 1f));
    }

    private void DrawLines(RenderRegistry registry, in CameraView view, in FrameUniforms u)
    {
        _lines.Clear();
        for (int i = 0; i < registry.Lines.Count; i++) _lines.Add(registry.Lines[i], view.Position);
        if (_lines.VertexCount == 0) return;
        _lineMesh!.Upload(_lines.Positions, _lines.Normals, _lines.Colors, _lines.Indices, _lines.VertexCount, _lines.IndexCount);
        _unlit!.Begin(u);
        _one[0] = new InstanceData(Matrix4x4.Identity, EColor.White);
        _lineMesh.Draw(_one, 0, 1);
        Count(_lines.VertexCount, 1);
    }

    private void CollectParticles(RenderRegistry registry, in CameraView view)
    {
        _particles.Clear();
        var facing = Matrix4x4.CreateFromQuaternion(view.Rotation);
        var list = registry.Particles;
        _particles.Reserve(_particleRoom.Needed(list));
        for (int i = 0; i < list.Count; i++)
        {
            var fx = list[i];
            var ps = fx.Particles;
            for (int k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                float size = fx.SizeAt(p);
                if (size <= 0 || !view.Sees(p.Position, size)) continue;
                var m = fx.Oriented
                    ? Matrix4x4.CreateScale(size * fx.Aspect, size, size) * Matrix4x4.CreateFromQuaternion(p.Rotation)
                    : Matrix4x4.CreateScale(size) * facing;
                m.Translation = p.Position;
                _particles.Add() = new InstanceData(m, fx.ColorAt(p));
            }
        }
    }

    private static float RowLengthSq(float x, float y, float z) => x * x + y * y + z * z;
    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    private static bool Same(EColor a, EColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    private static EColor Multiply(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public void Dispose()
    {
        _batches.Dispose();
        foreach (var e in _meshes.Values) e.Gpu.Dispose();
        _meshes.Clear();
        foreach (var t in _terrains.Values) t.Dispose();
        _terrains.Clear();
        _disc?.Dispose(); _lineMesh?.Dispose(); _navigation.Dispose();
        _lit?.Dispose(); _field?.Dispose(); _unlit?.Dispose(); _soft?.Dispose(); _ground?.Dispose(); _grassShader?.Dispose();
    }
}
