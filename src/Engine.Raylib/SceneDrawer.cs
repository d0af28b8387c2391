using Engine.Backend;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// Draws the renderers a camera sees (on its layers, with boxes inside its view), with the camera's matrices loaded.
/// Opaque surfaces come first, gathered by what they share — sub-mesh, texture, texture placement and lighting — so
/// that many objects go to the GPU in one instanced draw even when each has its own material colour (it travels with
/// the instance). See-through surfaces (render queue 2500 and up, and all sprites and particle effects) follow one by
/// one, ordered by render queue, sorting layer, sorting order and then from far to near, with depth testing but without
/// writing depth and with both sides drawn; a particle effect draws all its particles in one instanced draw. The debug
/// lines of the frame come last.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private const int TransparentQueue = 2500;
    private const int CullFront = 0, CullBack = 1;

    private readonly GpuMeshes _meshes;
    private readonly GpuTextures _textures;
    private readonly SurfaceShader _shader = new();
    private readonly ParticleDrawer _particles = new();
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _usedBatches = new();
    private readonly List<Blended> _blended = new();
    private readonly Plane[] _frustum = new Plane[6];
    private long _frame;
    private Camera? _camera;

    public SceneDrawer(GpuMeshes meshes, GpuTextures textures)
    {
        _meshes = meshes;
        _textures = textures;
    }

    /// <summary>Surfaces drawn since <see cref="ResetCounts"/>, and how many GPU draws that took.</summary>
    public int ObjectsDrawn { get; private set; }
    public int DrawCalls { get; private set; }
    public int ParticlesDrawn => _particles.ParticlesDrawn;

    public void ResetCounts()
    {
        ObjectsDrawn = 0;
        DrawCalls = 0;
        _particles.ResetCounts();
    }

    private readonly record struct BatchKey(uint Vao, Texture? Texture, NVector4 Uv, bool Lit);

    /// <summary>
    /// Objects drawn together. Their transforms are affine, so the bottom row of each matrix (always 0, 0, 0, 1) is free
    /// to carry the object's colour to the instanced shader, which puts the row back.
    /// </summary>
    private sealed class Batch
    {
        public RMesh Mesh;
        public BatchKey Key;
        public NMatrix[] Instances = new NMatrix[16];
        public int Count;
        public long LastUsed;
    }

    private struct Blended
    {
        public RMesh Mesh;
        public Material Material;
        public NMatrix Transform;
        public Raylib_cs.Color Tint;
        public Texture? Texture;
        public NVector4 UvTransform;
        public int Queue, Layer, Order;
        public float Distance;
        /// <summary>Set for a particle effect: its particles are drawn instead of the mesh.</summary>
        public ParticleEffectRenderer? Particles;
    }

    public void Draw(Camera camera, long frame)
    {
        _frame = frame;
        _camera = camera;
        DropLeftovers();
        SetLighting();
        var eye = camera.transform.position;
        GeometryUtility.CalculateFrustumPlanes(camera.projectionMatrix * camera.worldToCameraMatrix, _frustum);
        var renderers = DrawViews.EnabledRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!camera.DrawsLayer(r.gameObject.layer) || !GeometryUtility.TestPlanesAABB(_frustum, r.bounds)) continue;
            if (r is MeshRenderer mr) Gather(mr, eye);
            else if (r is SpriteRenderer sr) Gather(sr, eye);
            else if (r is ParticleEffectRenderer pr) Gather(pr, eye);
        }
        DrawOpaque();
        DrawBlended();
        DrawDebugLines();
    }

    /// <summary>The debug lines of this frame, over the scene, hidden where a surface is in front of them.</summary>
    private static void DrawDebugLines()
    {
        var lines = DrawViews.CurrentDebugLines;
        if (lines.Length == 0) return;
        foreach (var l in lines)
            RL.DrawLine3D(new NVector3(l.start.x, l.start.y, l.start.z), new NVector3(l.end.x, l.end.y, l.end.z), Convert.ToRaylib(l.color));
        Rlgl.DrawRenderBatchActive();
    }

    private void Gather(MeshRenderer r, Vector3 eye)
    {
        var mesh = r.DrawnMesh;
        if (mesh is null) return;
        var parts = _meshes.Get(mesh, _frame);
        var t = r.transform;
        NMatrix? world = null;
        int count = Math.Min(parts.Length, r.MaterialCount);
        for (int s = 0; s < count; s++)
        {
            var material = r.MaterialAt(s);
            if (parts[s].VertexCount == 0 || material is null || material.IsDestroyed) continue;
            world ??= Convert.ToRaylib(t.localToWorldMatrix);
            ObjectsDrawn++;
            if (material.renderQueue >= TransparentQueue)
            {
                _blended.Add(new Blended
                {
                    Mesh = parts[s], Material = material, Transform = world.Value, Tint = Convert.ToRaylib(material.color),
                    Texture = material.mainTexture, UvTransform = UvTransform(material),
                    Queue = material.renderQueue, Layer = SortingLayer.GetLayerValueFromName(r.sortingLayerName),
                    Order = r.sortingOrder, Distance = (t.position - eye).sqrMagnitude,
                });
                continue;
            }
            var key = new BatchKey(parts[s].VaoId, material.mainTexture, UvTransform(material), IsLit(material));
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new Batch { Key = key };
                _batches[key] = batch;
            }
            if (batch.Count == 0) _usedBatches.Add(batch);
            batch.LastUsed = _frame;
            batch.Mesh = parts[s];
            if (batch.Count == batch.Instances.Length) Array.Resize(ref batch.Instances, batch.Count * 2);
            var instance = world.Value;
            var c = material.color;
            instance.M41 = c.r; instance.M42 = c.g; instance.M43 = c.b; instance.M44 = c.a;
            batch.Instances[batch.Count++] = instance;
        }
    }

    private void Gather(SpriteRenderer r, Vector3 eye)
    {
        var sprite = r.sprite;
        var material = r.sharedMaterial;
        if (sprite is null || sprite.IsDestroyed || material is null || material.IsDestroyed) return;
        var quad = _meshes.Get(PrimitiveMeshes.Get(PrimitiveType.Quad), _frame)[0];
        var b = sprite.bounds;
        var t = r.transform;
        // The unit quad scaled to the sprite's size and moved so that the pivot sits at the object's origin.
        var local = Matrix4x4.TRS(b.center, Quaternion.identity,
            new Vector3(b.size.x * (r.flipX ? -1f : 1f), b.size.y * (r.flipY ? -1f : 1f), 1f));
        var uv = sprite.uvRect;
        ObjectsDrawn++;
        _blended.Add(new Blended
        {
            Mesh = quad, Material = material, Transform = Convert.ToRaylib(t.localToWorldMatrix * local),
            Tint = Convert.ToRaylib(r.color * material.color), Texture = sprite.texture,
            UvTransform = new NVector4(uv.width, uv.height, uv.x, uv.y),
            Queue = Math.Max(material.renderQueue, TransparentQueue), Layer = SortingLayer.GetLayerValueFromName(r.sortingLayerName),
            Order = r.sortingOrder, Distance = (t.position - eye).sqrMagnitude,
        });
    }

    private void Gather(ParticleEffectRenderer r, Vector3 eye)
    {
        var material = r.MaterialAt(0);
        if (material is null || material.IsDestroyed || r.effect is not { particleCount: > 0 }) return;
        ObjectsDrawn++;
        _blended.Add(new Blended
        {
            Mesh = _meshes.Get(PrimitiveMeshes.Get(PrimitiveType.Quad), _frame)[0], Material = material, Texture = material.mainTexture,
            Queue = Math.Max(material.renderQueue, TransparentQueue), Layer = SortingLayer.GetLayerValueFromName(r.sortingLayerName),
            Order = r.sortingOrder, Distance = (r.transform.position - eye).sqrMagnitude, Particles = r,
        });
    }

    private void DrawOpaque()
    {
        Rlgl.SetCullFace(CullFront);
        foreach (var batch in _usedBatches)
        {
            var key = batch.Key;
            var texture = _textures.Get(key.Texture, _frame);
            if (batch.Count == 1)
            {
                var one = batch.Instances[0];
                var tint = Convert.ToRaylib(new Color(one.M41, one.M42, one.M43, one.M44));
                one.M41 = 0f; one.M42 = 0f; one.M43 = 0f; one.M44 = 1f;
                _shader.SetSurface(_shader.Single, texture, tint, key.Uv, key.Lit, opaque: true);
                RL.DrawMesh(batch.Mesh, _shader.Single, one);
            }
            else
            {
                _shader.SetSurface(_shader.Instanced, texture, Raylib_cs.Color.White, key.Uv, key.Lit, opaque: true);
                RL.DrawMeshInstanced(batch.Mesh, _shader.Instanced, batch.Instances, batch.Count);
            }
            DrawCalls++;
            batch.Count = 0;
        }
        _usedBatches.Clear();
        Rlgl.SetCullFace(CullBack);
    }

    private void DrawBlended()
    {
        if (_blended.Count == 0) return;
        _blended.Sort(static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : b.Distance.CompareTo(a.Distance));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var d in _blended)
        {
            if (d.Particles is not null)
            {
                if (_particles.Draw(d.Particles, d.Material, _camera!, _textures.Get(d.Texture, _frame), d.Mesh)) DrawCalls++;
                continue;
            }
            _shader.SetSurface(_shader.Single, _textures.Get(d.Texture, _frame), d.Tint, d.UvTransform, IsLit(d.Material), opaque: false);
            RL.DrawMesh(d.Mesh, _shader.Single, d.Transform);
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _blended.Clear();
    }

    /// <summary>Forgets what a pass that failed half-way had gathered.</summary>
    private void DropLeftovers()
    {
        foreach (var b in _usedBatches) b.Count = 0;
        _usedBatches.Clear();
        _blended.Clear();
    }

    private void SetLighting()
    {
        var ambient = RenderSettings.ambientLight;
        var light = Light.MainDirectional;
        var dir = light is null ? Vector3.down : light.transform.forward;
        var color = light is null ? Color.black : light.color * light.intensity;
        _shader.SetLighting(new NVector3(dir.x, dir.y, dir.z), new NVector3(color.r, color.g, color.b), new NVector3(ambient.r, ambient.g, ambient.b));
    }

    private static NVector4 UvTransform(Material m)
    {
        var scale = m.mainTextureScale;
        var offset = m.mainTextureOffset;
        return new NVector4(scale.x, scale.y, offset.x, offset.y);
    }

    /// <summary>Unlit shader families draw their colour as it is; everything else is lit.</summary>
    private static bool IsLit(Material m)
    {
        string name = m.shader?.name ?? "";
        return !(name.StartsWith("Unlit", StringComparison.Ordinal) || name.StartsWith("Sprites", StringComparison.Ordinal)
                 || name.StartsWith("UI", StringComparison.Ordinal) || name.StartsWith("Particles", StringComparison.Ordinal)
                 || name.StartsWith("Legacy Shaders/Particles", StringComparison.Ordinal));
    }

    /// <summary>Forgets the groups not drawn for a while, so the textures they name can go.</summary>
    public void Sweep(long frame)
    {
        List<BatchKey>? stale = null;
        foreach (var (key, batch) in _batches)
            if (frame - batch.LastUsed > GpuMeshes.IdleFrames) (stale ??= new()).Add(key);
        if (stale is null) return;
        foreach (var key in stale) _batches.Remove(key);
    }

    public void Dispose()
    {
        _particles.Dispose();
        _shader.Dispose();
    }
}
