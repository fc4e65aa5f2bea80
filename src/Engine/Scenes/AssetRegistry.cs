using System.Reflection;
using System.Text.Json;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Scenes;

/// <summary>
/// The named assets scene files refer to: meshes and audio clips made in code, materials from the materials file and
/// data assets (plain classes filled from JSON files under data/), all looked up by name. Assets made by a generator
/// are created on first use and then shared. One registry per engine (<see cref="GameEngine.Assets"/>) or one made by hand.
/// </summary>
public sealed partial class AssetRegistry
{
    /// <summary>The folder of data-asset files, relative to the asset folder; a data asset's name is its file name without ".json".</summary>
    public const string DataFolder = "data";

    /// <summary>The folder of sound files, relative to the asset folder: a clip named NAME is sounds/NAME.wav or sounds/NAME.ogg.</summary>
    public const string SoundsFolder = "sounds";

    /// <summary>The largest sound file read, in bytes.</summary>
    public const long MaximumSoundFileBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, Lazy<Mesh>> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _data = new(StringComparer.Ordinal);
    private readonly Dictionary<object, string> _names = new(ReferenceEqualityComparer.Instance);

    /// <summary>A registry over an asset folder (default: "assets" next to the executable), with the built-in meshes.</summary>
    public AssetRegistry(string? root = null)
        : this(root, (TypeCatalog?)null)
    {
    }

    /// <summary>
    /// A registry whose scene, prefab and data files may also name the classes of <paramref name="assemblies"/> (a game
    /// hands its own assemblies and those of the libraries it builds on). A short name works when it is unique across
    /// them; clashes are reported by the loader with the full names to use instead.
    /// </summary>
    public AssetRegistry(string? root, params Assembly[] assemblies)
        : this(root, new TypeCatalog(assemblies ?? throw new ArgumentNullException(nameof(assemblies))))
    {
    }

    /// <summary>A registry whose files may also name the types of the catalogue's assemblies (the host registers the game's).</summary>
    internal AssetRegistry(string? root, TypeCatalog? types)
    {
        Root = Path.GetFullPath(root ?? DefaultRoot);
        Types = types ?? new TypeCatalog();
        foreach (var name in BuiltInMeshes.Names)
        {
            RegisterMesh(name, () => BuiltInMeshes.Create(name)!);
        }
    }

    /// <summary>"assets" beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The asset folder; every path in an authored file is relative to it and must stay inside it.</summary>
    public string Root { get; }

    /// <summary>The types scene and data files may name.</summary>
    internal TypeCatalog Types { get; }

    public void RegisterMesh(string name, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _meshes[name] = new Lazy<Mesh>(() => mesh);
        _names[mesh] = name;
    }

    /// <summary>Registers a mesh made on first use.</summary>
    public void RegisterMesh(string name, Func<Mesh> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _meshes[name] = new Lazy<Mesh>(() =>
        {
            var mesh = make();
            _names[mesh] = name;
            return mesh;
        });
    }

    /// <summary>Registers a material under its <see cref="Material.Name"/>, replacing one of the same name.</summary>
    public void RegisterMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _materials[material.Name] = material;
        _names[material] = material.Name;
    }

    /// <summary>Registers an audio clip synthesised on first use.</summary>
    public void RegisterClip(string name, Func<AudioClip> generate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        _clips[name] = new Lazy<AudioClip>(() =>
        {
            var clip = generate();
            _names[clip] = name;
            return clip;
        });
    }

    /// <summary>Registers a data asset made in code under a name (files under data/ are found without this).</summary>
    public void RegisterData(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _data[name] = asset;
        _names[asset] = name;
    }

    public Mesh? GetMesh(string name) => _meshes.TryGetValue(name, out var m) ? m.Value : null;

    public Material? GetMaterial(string name) => _materials.TryGetValue(name, out var m) ? m : null;

    /// <summary>A clip registered in code, else one read (once) from the sounds folder; null when there is neither.</summary>
    public AudioClip? GetClip(string name) => FindClip(name, out _);

    private AudioClip? FindClip(string name, out string? reason)
    {
        reason = null;
        if (_clips.TryGetValue(name, out var c))
        {
            return c.Value;
        }

        var clip = LoadSoundFile(name, out reason);
        if (clip is not null)
        {
            _clips[name] = new Lazy<AudioClip>(clip);
            _names[clip] = name;
        }

        return clip;
    }

    private AudioClip? LoadSoundFile(string name, out string? reason)
    {
        foreach (var extension in SoundFiles.Extensions)
        {
            var relative = $"{SoundsFolder}/{name}{extension}";
            var path = AssetPaths.Resolve(Root, relative, out reason);
            if (path is null)
            {
                return null;
            }

            var status = RegularFile.TryRead(path, MaximumSoundFileBytes, out var bytes, out var readProblem);
            if (status == FileReadStatus.Missing)
            {
                continue;
            }

            if (status != FileReadStatus.Read)
            {
                reason = $"{relative}: {readProblem}";
                return null;
            }

            var clip = SoundFiles.Decode(name, bytes, out var decodeProblem);
            reason = clip is null ? $"{relative}: {decodeProblem}" : null;
            return clip;
        }

        reason = $"no audio clip named '{name}' (made in code, or a file {SoundsFolder}/{name}.wav or .ogg)";
        return null;
    }

    /// <summary>A data asset by name (loaded from data/NAME.json on first use), or null when there is none of type T.</summary>
    public T? GetData<T>(string name)
        where T : class => Find(typeof(T), name, out _) as T;

    public IReadOnlyCollection<string> MaterialNames => _materials.Keys;

    /// <summary>The name an asset was registered under, or null (the writer uses it).</summary>
    public string? NameOf(object asset) => _names.TryGetValue(asset, out var name) ? name : null;

    /// <summary>The asset of that type and name, or null with a reason naming what is missing.</summary>
    public object? Find(Type type, string name, out string? reason)
    {
        reason = null;
        if (type == typeof(Mesh))
        {
            var mesh = GetMesh(name);
            reason = mesh is null ? $"no mesh named '{name}' (known: {string.Join(", ", _meshes.Keys)})" : null;
            return mesh;
        }

        if (type == typeof(Material))
        {
            var material = GetMaterial(name);
            reason = material is null ? $"no material named '{name}'" : null;
            return material;
        }

        if (type == typeof(AudioClip))
        {
            return FindClip(name, out reason);
        }

        var data = LoadData(name, null, out reason);
        if (data is null)
        {
            return null;
        }

        if (!type.IsInstanceOfType(data))
        {
            reason = $"data asset '{name}' is a {data.GetType().Name}, not a {type.Name}";
            return null;
        }

        return data;
    }

    /// <summary>
    /// Loads (once) the data asset NAME from data/NAME.json: {"type": "TypeName", "fields": {...}}. Problems go to
    /// <paramref name="problems"/> when given; the asset is still made from the fields that could be read.
    /// </summary>
    internal object? LoadData(string name, List<SceneProblem>? problems, out string? reason)
    {
        reason = null;
        if (_data.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var relative = $"{DataFolder}/{name}.json";
        var path = AssetPaths.Resolve(Root, relative, out var pathProblem);
        if (path is null || !File.Exists(path))
        {
            reason = pathProblem ?? $"no data asset named '{name}' (no file {relative})";
            return null;
        }

        var list = problems ?? new List<SceneProblem>();
        var before = list.Count;
        var doc = SceneJson.Parse(path, relative, list);
        if (doc is null)
        {
            reason = $"data asset '{name}' could not be read: {list[^1].Reason}";
            return null;
        }

        using (doc)
        {
            var ctx = new ReadContext(this, relative, list) { ObjectPath = name };
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                ctx.Report("type", "a data asset file needs a \"type\" string");
                reason = $"data asset '{name}' names no type";
                return null;
            }

            var type = Types.FindDataType(typeName.GetString()!, out var typeProblem);
            if (type is null)
            {
                ctx.Report("type", typeProblem!);
                reason = $"data asset '{name}': {typeProblem}";
                return null;
            }

            var asset = Activator.CreateInstance(type)!;
            if (root.TryGetProperty("fields", out var fields))
            {
                ValueReader.FillFields(asset, fields, ctx, string.Empty);
            }

            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("type" or "fields"))
                {
                    ctx.Report(p.Name, "unknown key (a data asset file has \"type\" and \"fields\")");
                }
            }

            if (problems is null && list.Count > before)
            {
                // Nobody collects the problems of a lazy load: log them so that a bad data file is never silent.
                foreach (var p in list)
                {
                    Log.Error(p.ToString());
                }
            }

            _data[name] = asset;
            _names[asset] = name;
            return asset;
        }
    }
}
