using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// Instanced drawing from a vertex buffer that lives as long as its batch: only the slots the batch rewrote go up (the
/// buffer grows only when a batch outgrows it), where the library's instanced call builds, fills and deletes a buffer
/// and a heap copy of the transforms at every call.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Bytes of one instance: a 4×4 float transform, the tint in its unused column.</summary>
    private const int InstanceStride = 64;

    private static unsafe void DrawInstanced(RlMesh mesh, GpuSurfaceShader shader, RenderBatch batch)
    {
        if (batch.Count == 0)
        {
            return;
        }

        Rlgl.EnableShader(shader.Shader.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        var (low, high) = batch.TakeDirty();
        fixed (Matrix4x4* data = batch.Matrices)
        {
            batch.Instances.Write(data, Math.Max(batch.Count, high + 1), low, high);
        }

        // The transform's four rows go to four consecutive attributes, one step per instance. The attribute layout is
        // set at every draw: the mesh's vertex array is shared with other batches and with the library's own calls.
        var location = (uint)shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexBuffer(batch.Instances.Id);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(location + i);
            Rlgl.SetVertexAttribute(location + i, 4, Rlgl.FLOAT, false, InstanceStride, (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(location + i, 1);
        }

        if (mesh.Indices != null)
        {
            Rlgl.EnableVertexBufferElement(mesh.VboId[RlMesh.VboIdIndexIndices]);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, batch.Count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, batch.Count);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    /// <summary>A GPU vertex buffer of instance transforms, kept between frames.</summary>
    internal sealed class InstanceBuffer : IDisposable
    {
        private int _capacity;

        public uint Id { get; private set; }

        /// <summary>
        /// Makes the buffer hold <paramref name="count"/> transforms, writing slots <paramref name="low"/> …
        /// <paramref name="high"/>, or all of them when the buffer had to grow (a new buffer holds nothing).
        /// </summary>
        public unsafe void Write(Matrix4x4* data, int count, int low, int high)
        {
            if (count > _capacity)
            {
                if (Id != 0)
                {
                    Rlgl.UnloadVertexBuffer(Id);
                }

                _capacity = Math.Max(count, _capacity * 2);
                Id = Rlgl.LoadVertexBuffer(null, _capacity * InstanceStride, true);
                low = 0;
                high = count - 1;
            }

            if (high >= low)
            {
                Rlgl.UpdateVertexBuffer(Id, data + low, (high - low + 1) * InstanceStride, low * InstanceStride);
            }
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
