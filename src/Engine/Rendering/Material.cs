using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader name, a main colour, named float, colour and vector properties, keywords,
/// the main texture offset and a render queue (−1 takes the shader's own).
/// </summary>
public sealed partial class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material", string shader = "lit")
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>The shaders the backend draws with; a material file that names another is refused.</summary>
    public static IReadOnlyList<string> ShaderNames { get; } = ["lit", "unlit", "cutoff", "worldbend"];

    public string Name { get; set; }

    /// <summary>
    /// The backend's shader: "lit" (one directional light, ambient, up to eight point or spot lights, "_EMISSION"
    /// with "_EmissionColor"), "cutoff" (hides what lies above the world height "_CutY" and draws back faces in
    /// "_CapColor"), "worldbend" (bends the world around "_Center" by "_Power", "_Direction" and "_Offset"), "unlit".
    /// </summary>
    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Scrolls the main pattern (the "_Stripes" count of stripes along u stands in for a main texture).</summary>
    public Vector2 MainTextureOffset { get; set; }

    public int RenderQueue { get; set; } = -1;

    /// <summary>Bumped on every change so that the backend can refresh cached state.</summary>
    public int Version { get; private set; }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>A separate material with the same settings.</summary>
    public Material Clone()
    {
        var m = new Material(Name, Shader) { Color = Color, MainTextureOffset = MainTextureOffset, RenderQueue = RenderQueue };
        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }

        foreach (var (k, v) in _vectors)
        {
            m._vectors[k] = v;
        }

        foreach (var k in _keywords)
        {
            m._keywords.Add(k);
        }

        return m;
    }
}

/// <summary>Per-renderer overrides of material properties, stored by material slot; shared materials stay untouched.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void SetColor(string name, Color value) => _vectors[name] = value.ToVector4();

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
    }

    /// <summary>Makes room now for that many float and vector overrides, so that setting them later allocates nothing.</summary>
    public void Reserve(int floats, int vectors = 0)
    {
        _floats.EnsureCapacity(floats);
        _vectors.EnsureCapacity(vectors);
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var (k, v) in other._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in other._vectors)
        {
            _vectors[k] = v;
        }
    }
}
