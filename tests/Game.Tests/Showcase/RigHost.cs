// Shared set-up for the equipment rig tests: a headless engine, key presses and the authored-field names of the rigs.
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Audio;
using Engine.Controls;
using Engine.Hosting;

namespace Game.Tests.Showcase;

/// <summary>A headless engine with a tractor object that carries the rear rig and its hydraulic sound.</summary>
internal sealed class RigHost : IDisposable
{
    public const Key HoldKey = Key.LeftShift;
    public const Key ForwardKey = Key.W;
    public const Key BackKey = Key.S;

    public HeadlessHost Host { get; } = new();

    public InputState Input => Host.Engine.Input;

    public float FrameTime => Host.FrameTime;

    public void Dispose() => Host.Dispose();

    /// <summary>Builds the scene; <paramref name="build"/> gets the tractor object (with a sound source) to hang rigs on.</summary>
    public void Load(Action<SceneObject> build) => Host.Load("rigs", _ =>
    {
        var tractor = new SceneObject("Tractor");
        tractor.AddComponent<AudioSource>();
        build(tractor);
    });

    public static Transform Part(string name, Vector3 localEuler = default, Vector3 localPosition = default)
    {
        var t = new SceneObject(name).Transform;
        t.LocalEulerAngles = localEuler;
        t.LocalPosition = localPosition;
        return t;
    }

    public void Keys(bool held, params Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.SetKey(key, held);
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Sets an authored field by the name a scene file would use (enums from their number).</summary>
    public static void Set(object component, string field, object value)
    {
        var info = component.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{component.GetType().Name} has no field {field}");
        info.SetValue(component, info.FieldType.IsEnum ? Enum.ToObject(info.FieldType, value) : value);
    }

    public static T Get<T>(object component, string field) =>
        (T)component.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(component)!;

    /// <summary>One-shot sounds requested on a source in the frame just run.</summary>
    public static int OneShots(AudioSource source, out float lastVolume)
    {
        var requests = source.OneShotsThisFrame;
        lastVolume = requests.Count > 0 ? requests[^1].Volume : 0f;
        return requests.Count;
    }
}
