namespace Engine.Dynamics;

/// <summary>Names of the 32 object layers; layers 0, 1, 2, 4 and 5 are built in.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The mask queries use unless told otherwise: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    // Process-wide like the build's layer table: names are project settings, not per-engine state.
    private static readonly string?[] Names = CreateNames();
    private static readonly Lock Gate = new();

    /// <summary>The layer number of a name, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (var i = 0; i < Names.Length; i++)
            {
                if (string.Equals(Names[i], name, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or an empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31)
        {
            return string.Empty;
        }

        lock (Gate)
        {
            return Names[layer] ?? string.Empty;
        }
    }

    /// <summary>Names a user layer (3, 6 … 31); the built-in names cannot be changed.</summary>
    public static void SetName(int layer, string? name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        }

        if (layer is Default or TransparentFX or IgnoreRaycast or Water or UI)
        {
            throw new ArgumentException($"Layer {layer} is built in and keeps its name '{Names[layer]}'.", nameof(layer));
        }

        lock (Gate)
        {
            Names[layer] = string.IsNullOrEmpty(name) ? null : name;
        }
    }

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static string?[] CreateNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        return names;
    }
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
