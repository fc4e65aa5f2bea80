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

    /// <summary>
    /// Instances drawn between two flushes when <see cref="FlushInParts"/> is on. Each part is a pass that all the
    /// rasteriser's threads take part in and wait for one another at the end of: at 5,000 boxes, parts of 700 and
    /// 1,000 cost more than they win back against 2,000 (11.2, 10.2 and 9.2 ms a frame on a loaded machine).
    /// </summary>
    private const int FlushEvery = 2000;

    private int _sinceFlush;

    /// <summary>
    /// Flush the queued draws after every <see cref="FlushEvery"/> instances (off: one flush at the end of the frame,
    /// for comparison). The software rasteriser shades a flushed part on its worker threads while this thread sets up
    /// the next, where otherwise all shading waits for the last draw; a GPU driver only starts its work a little
    /// earlier. Per-object draws are not flushed in parts: there the flushes cost the rasteriser more than they win
    /// (5,000 boxes one call each: 14 ms a frame without, 30 ms with).
    /// </summary>
    internal bool FlushInParts { get; set; } = true;

    /// <summary>Counts <paramref name="instances"/> just drawn and flushes when a part is full.</summary>
    private void Sent(int instances)
    {
        _sinceFlush += instances;
        if (FlushInParts && _sinceFlush >= FlushEvery)
        {
            Gl.Flush();
            _sinceFlush = 0;
        }
    }

    private void DrawInstanced(RlMesh mesh, GpuSurfaceShader shader, RenderBatch batch)
    {
        var (low, high) = batch.TakeDirty();
        DrawInstanced(mesh, shader, batch.Instances, batch.Matrices, batch.Count, low, high);
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> whose transforms are the first of
    /// <paramref name="matrices"/>, sending slots <paramref name="low"/> … <paramref name="high"/> to
    /// <paramref name="buffer"/> first (the rest are there already).
    /// </summary>
    private unsafe void DrawInstanced(RlMesh mesh, GpuSurfaceShader shader, InstanceBuffer buffer, Matrix4x4[] matrices, int count, int low, int high)
    {
        if (count == 0)
        {
            return;
        }

        Rlgl.EnableShader(shader.Shader.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        fixed (Matrix4x4* data = matrices)
        {
            buffer.Write(data, Math.Max(count, high + 1), low, high);
        }

        // The transform's four rows go to four consecutive attributes, one step per instance. The attribute layout is
        // set at every draw: the mesh's vertex array is shared with other batches and with the library's own calls.
        // A batch is drawn in parts that end where a flush is due; a part starts its attributes at its first instance
        // (the GL version we target has no base-instance draw).
        var location = (uint)shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexBuffer(buffer.Id);
        for (var start = 0; start < count;)
        {
            var part = FlushInParts ? Math.Min(count - start, Math.Max(1, FlushEvery - _sinceFlush)) : count;
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute(location + i);
                Rlgl.SetVertexAttribute(location + i, 4, Rlgl.FLOAT, false, InstanceStride, (start * InstanceStride) + (int)(i * 16));
                Rlgl.SetVertexAttributeDivisor(location + i, 1);
            }

            if (mesh.Indices != null)
            {
                Rlgl.EnableVertexBufferElement(mesh.VboId[RlMesh.VboIdIndexIndices]);
                Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, part);
            }
            else
            {
                Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, part);
            }

            start += part;
            Sent(part);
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

        /// <summary>
        /// Grows the buffer to hold <paramref name="count"/> transforms now; what it held is lost, so its batch must write
        /// every slot again (see <see cref="RenderBatch.Reserve"/>).
        /// </summary>
        public unsafe void Reserve(int count)
        {
            if (count <= _capacity)
            {
                return;
            }

            if (Id != 0)
            {
                Rlgl.UnloadVertexBuffer(Id);
            }

            _capacity = count;
            Id = Rlgl.LoadVertexBuffer(null, _capacity * InstanceStride, true);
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
