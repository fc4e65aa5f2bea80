using Engine.Demolition;
using Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>What a scene's load puts on the GPU ahead of its first frames.</summary>
internal sealed partial class SceneRenderer
{
    // The meshes of the scene loaded last, uploaded during its load: they stay on the GPU until the next load, drawn or
    // not (what is switched on only later), so that no frame of the scene uploads one.
    private readonly HashSet<Engine.Rendering.Mesh> _loadedWithScene = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Uploads every mesh the scene may draw: its renderers' on active and inactive objects, and those of the fragments
    /// its fracturable bodies keep ready for their break.
    /// </summary>
    public void PrepareScene(Scene scene)
    {
        _loadedWithScene.Clear();
        var renderers = new List<MeshRenderer>();
        var bodies = new List<ShardfallRigid>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(includeInactive: true, renderers);
            root.GetComponentsInChildren(includeInactive: true, bodies);
        }

        foreach (var body in bodies)
        {
            foreach (var fragment in body.PreparedFragments)
            {
                fragment.SceneObject.GetComponentsInChildren(includeInactive: true, renderers);
            }
        }

        foreach (var r in renderers)
        {
            if (r.Mesh is not { Vertices.Length: > 0 } mesh)
            {
                continue;
            }

            if (_loadedWithScene.Add(mesh))
            {
                Upload(mesh, out _);
            }

            // The shaders its materials are drawn with, compiled now rather than by the frame that first shows them:
            // instanced as a batch, and one by one with an override block.
            foreach (var material in r.Materials)
            {
                if (material is not null)
                {
                    var box = Instancing && PersistentInstances && BoxShells && !Discards(material) && BoxSides.HalfSize(mesh) is not null;
                    Pick(Instancing, material, null, box);
                    Pick(false, material, null);
                }
            }
        }

        // What only the scenes before drew goes now, during the load, instead of in a frame of this one; the shapes
        // every frame draws for itself (particles, shadows) stay.
        _unusedMeshes.Clear();
        foreach (var mesh in _meshes.Keys)
        {
            if (!_loadedWithScene.Contains(mesh) && !ReferenceEquals(mesh, Engine.Rendering.MeshFactory.UnitQuad) && !ReferenceEquals(mesh, Engine.Rendering.MeshFactory.UnitCube))
            {
                _unusedMeshes.Add(mesh);
            }
        }

        foreach (var mesh in _unusedMeshes)
        {
            _meshes.Remove(mesh, out var cached);
            Rl.UnloadMesh(cached.Gpu);
        }

        _unusedMeshes.Clear();
        _unusedMeshes.EnsureCapacity(_meshes.Count);
        MeshUpload.ForgetUntaken();
        _drawList.Reserve(renderers);

        // Room for the transforms of every particle the scene's systems can hold at once, and of every shadow.
        var systems = new List<ParticleSystem>();
        var shadows = new List<BlobShadow>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(includeInactive: true, systems);
            root.GetComponentsInChildren(includeInactive: true, shadows);
        }

        var particles = 0;
        foreach (var system in systems)
        {
            particles += Math.Max(0, system.MaxParticles);
        }

        EnsureScratch(Math.Max(particles, 2 * shadows.Count));
    }

    private bool KeptForScene(Engine.Rendering.Mesh mesh) => _loadedWithScene.Contains(mesh);
}
