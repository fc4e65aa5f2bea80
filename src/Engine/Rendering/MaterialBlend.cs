namespace Engine.Rendering;

/// <summary>Blend factors in the numbering materials use for "_SrcBlend" and "_DstBlend".</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>How a material's fragments are combined with the frame: blending, depth writes and the alpha test.</summary>
public readonly record struct MaterialBlendState(bool Blend, BlendFactor Source, BlendFactor Destination, bool DepthWrite, bool AlphaTest, float AlphaCutoff, int Queue)
{
    /// <summary>Drawn after the opaque pass, back to front.</summary>
    public bool IsTransparent => Queue >= Material.TransparentQueueStart;
}

public sealed partial class Material
{
    /// <summary>Queue of opaque geometry (the lit shader's own queue).</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>Queues from here on are drawn after the opaque ones, sorted back to front.</summary>
    public const int TransparentQueueStart = 2501;

    /// <summary>
    /// The blend state from the material's properties and keywords: "_SrcBlend", "_DstBlend" and "_ZWrite" when set
    /// (otherwise from the keywords), "_ALPHATEST_ON" with "_Cutoff" (0.5 by default), and the render queue
    /// (−1 gives the shader's own: opaque, or transparent when blending).
    /// </summary>
    public MaterialBlendState BlendState
    {
        get
        {
            if (_blendVersion == Version && _blendQueue == RenderQueue)
            {
                return _blend;
            }

            _blend = ComputeBlendState();
            _blendVersion = Version;
            _blendQueue = RenderQueue;
            return _blend;
        }
    }

    private MaterialBlendState _blend;
    private int _blendVersion = -1;
    private int _blendQueue = int.MinValue;

    private MaterialBlendState ComputeBlendState()
    {
        {
            var alphaBlend = IsKeywordEnabled("_ALPHABLEND_ON");
            var premultiplied = IsKeywordEnabled("_ALPHAPREMULTIPLY_ON");
            var alphaTest = IsKeywordEnabled("_ALPHATEST_ON");
            var src = alphaBlend ? BlendFactor.SrcAlpha : BlendFactor.One;
            var dst = alphaBlend || premultiplied ? BlendFactor.OneMinusSrcAlpha : BlendFactor.Zero;
            if (_floats.TryGetValue("_SrcBlend", out var s) && Enum.IsDefined((BlendFactor)(int)s))
            {
                src = (BlendFactor)(int)s;
            }

            if (_floats.TryGetValue("_DstBlend", out var d) && Enum.IsDefined((BlendFactor)(int)d))
            {
                dst = (BlendFactor)(int)d;
            }

            var blend = !(src == BlendFactor.One && dst == BlendFactor.Zero);
            var depthWrite = _floats.TryGetValue("_ZWrite", out var z) ? z != 0f : !blend;
            var cutoff = _floats.TryGetValue("_Cutoff", out var c) ? c : 0.5f;
            var queue = RenderQueue >= 0 ? RenderQueue : blend ? 3000 : OpaqueQueue;
            return new MaterialBlendState(blend, src, dst, depthWrite, alphaTest, cutoff, queue);
        }
    }
}
