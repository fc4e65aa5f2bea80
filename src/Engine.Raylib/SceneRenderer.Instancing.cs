using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// Instanced drawing from a vertex buffer that lives as long as its batch: each frame the instance transforms are
/// written into it once (it grows only when a batch outgrows it), where the library's instanced call builds, fills
/// and deletes a buffer and a heap copy of the transforms at every call.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Bytes of one instance: a 4×4 float transform, the tint in its unused column.</summary>
    private const int InstanceStride = 64;

    private static unsafe void DrawInstanced(RlMesh mesh, GpuSurfaceShader shader, InstanceBuffer buffer, Matrix4x4[] transforms, int count)
    {
        if (count == 0)
        {
            return;
        }

        Rlgl.EnableShader(shader.Shader.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        fixed (Matrix4x4* data = transforms)
        {
            buffer.Write(data, count);
        }

        // The transform's four rows go to four consecutive attributes, one step per instance. The attribute layout is
        // set at every draw: the mesh's vertex array is shared with other batches and with the library's own calls.
        var location = (uint)shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexBuffer(buffer.Id);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(location + i);
            Rlgl.SetVertexAttribute(location + i, 4, Rlgl.FLOAT, false, InstanceStride, (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(location + i, 1);
        }

        if (mesh.Indices != null)
        {
            Rlgl.EnableVertexBufferElement(mesh.VboId[RlMesh.VboIdIndexIndices]);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    /// <summary>A GPU vertex buffer of instance transforms, kept between frames.</summary>
    private sealed class InstanceBuffer : IDisposable
    {
        private int _capacity;

        public uint Id { get; private set; }

        /// <summary>Writes <paramref name="count"/> transforms (the mesh's vertex array bound, so a new buffer attaches to it).</summary>
        public unsafe void Write(Matrix4x4* data, int count)
        {
            if (count > _capacity)
            {
                if (Id != 0)
                {
                    Rlgl.UnloadVertexBuffer(Id);
                }

                _capacity = Math.Max(count, _capacity * 2);
                Id = Rlgl.LoadVertexBuffer(null, _capacity * InstanceStride, true);
            }

            Rlgl.UpdateVertexBuffer(Id, data, count * InstanceStride, 0);
        }

        public void Dispose()
        {
            if (Id != 0)
            {
                Rlgl.UnloadVertexBuffer(Id);
                Id = 0;
                _capacity = 0;
            }
        }
    }
}
