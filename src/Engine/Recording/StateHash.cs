using System.Numerics;
using Engine.Hosting;

namespace Engine.Recording;

/// <summary>
/// One number for the state a replay must reproduce: the frame number, the game time, the active scene, every rigid
/// body's pose and motion (in the physics world's order) and every stored preference (progress, coins). Equal
/// sessions give equal hashes; a hash says nothing about which part differs.
/// </summary>
internal static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Compute(GameEngine engine, long frame)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var h = Offset;
        h = Mix(h, (ulong)frame);
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(engine.Time.GameTimeDouble));
        var scene = engine.Scenes.ActiveScene;
        h = Mix(h, (ulong)(uint)scene.BuildIndex);
        h = Mix(h, Text(scene.Name));
        var bodies = engine.Physics.Bodies;
        h = Mix(h, (ulong)bodies.Count);
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            h = Mix(h, body.Transform.Position);
            var q = body.Transform.Rotation;
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(q.W));
            h = Mix(h, body.Velocity);
            h = Mix(h, body.AngularVelocity);
        }

        // The store is unordered: entries are summed so the order of the dictionary does not matter.
        var preferences = 0UL;
        foreach (var (key, value) in engine.Preferences.Values)
        {
            preferences += Mix(Mix(Offset, Text(key)), (ulong)(uint)value) * Prime;
        }

        return Mix(h, preferences);
    }

    /// <summary>The hash as the replay prints it: 16 hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, (ulong)BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            h = (h ^ (value & 0xFF)) * Prime;
            value >>= 8;
        }

        return h;
    }

    private static ulong Text(string text)
    {
        var h = Offset;
        foreach (var c in text)
        {
            h = (h ^ c) * Prime;
        }

        return h;
    }
}
