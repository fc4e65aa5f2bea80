using System.Collections;
using Engine;
using Template.Scripts.DI;
using Template.Scripts.Signal;

namespace Game.Tests.Core;

// Small components shared by the composition-core tests; they write what they see into a per-thread journal.
internal static class Journal
{
    [ThreadStatic]
    private static List<string>? _lines;

    public static List<string> Lines => _lines ??= new List<string>();

    public static void Add(string line) => Lines.Add(line);
}

internal struct Ping : ISignal
{
    public int Value;
}

/// <summary>Records its three phases and the end of its last-call routine.</summary>
internal class PhaseRecorder : InjectedMono
{
    public override void OnSyncStart() => Journal.Add($"{Name}.start");

    public override void OnSyncAfterStart() => Journal.Add($"{Name}.after");

    public override IEnumerator OnSyncLastCallRoutine()
    {
        Journal.Add($"{Name}.routine");
        yield return null;
        Journal.Add($"{Name}.routine-end");
    }
}

/// <summary>Subscribes in its first phase: it must hear what others fire from their second phase.</summary>
internal sealed class PingListener : PhaseRecorder
{
    public override void OnSyncStart()
    {
        base.OnSyncStart();
        _signalBus.Sub<Ping>(OnPing);
    }

    private void OnPing(Ping ping) => Journal.Add($"{Name}.heard {ping.Value}");
}

internal sealed class PingSender : PhaseRecorder
{
    public override void OnSyncAfterStart()
    {
        base.OnSyncAfterStart();
        _signalBus.Fire(new Ping { Value = 7 });
    }
}

internal sealed class ThrowingStarter : PhaseRecorder
{
    public override void OnSyncStart()
    {
        base.OnSyncStart();
        throw new InvalidOperationException("start failed");
    }
}

/// <summary>Creates another injected component from its first or second phase.</summary>
internal sealed class Spawner : PhaseRecorder
{
    public bool InSecondPhase;

    public override void OnSyncStart()
    {
        base.OnSyncStart();
        if (!InSecondPhase)
        {
            new SceneObject("FromStart").AddComponent<PhaseRecorder>();
        }
    }

    public override void OnSyncAfterStart()
    {
        base.OnSyncAfterStart();
        if (InSecondPhase)
        {
            new SceneObject("FromAfter").AddComponent<PhaseRecorder>();
        }
    }
}

internal interface IService
{
}

internal class ServiceBase : Behaviour
{
}

internal sealed class ServiceA : ServiceBase, IService
{
}

internal sealed class Hidden : Behaviour
{
}

internal sealed class Lonely : Behaviour
{
}

internal sealed class Gadget : SingleMono
{
}

// The container writes these fields by reflection.
#pragma warning disable CS0649

/// <summary>One field per injection rule.</summary>
internal sealed class Consumer : InjectedMono
{
    [In] public ServiceA? ExactClass;
    [In] public IService? InterfaceIn;
    [In] public ServiceBase? BaseClassIn;
    [Get] public IService? InterfaceGet;
    [Get] public Hidden? GetOverwritten;
    [GetChild] public Hidden? ChildOnInactive;
    [Find] public Lonely? FindOnInactive;
    [Find] public ServiceA? FindActive;
    [In] public Hidden? InOnInactiveDescendant;
    [In] public Gadget? FirstCandidate;
    [In, Find] public ServiceA? FirstMarkerDecides;
    [In] public OptedOut? OptedOut;

    public SignalBus Bus => _signalBus;

    protected override void OnCreate()
    {
        // Set before injection, to show that Get writes the field even when it finds nothing.
        GetOverwritten = new SceneObject("Stale").AddComponent<Hidden>();
        base.OnCreate();
    }
}

#pragma warning restore CS0649

/// <summary>Replaces the creation hook without calling the base, so it opts out of injection.</summary>
internal sealed class OptedOut : InjectedMono
{
    public SignalBus? Bus => _signalBus;

    protected override void OnCreate()
    {
    }
}

internal static class CoreScenes
{
    /// <summary>A system object with a container and services; the container may come after the components that need it.</summary>
    public static SceneObject System(bool containerFirst = true)
    {
        var system = new SceneObject("System");
        if (containerFirst)
        {
            system.AddComponent<MonoDI>();
        }

        var services = new SceneObject("Services");
        services.Transform.SetParent(system.Transform);
        var progression = services.AddComponent<Template.Scripts.Levels.SceneProgression>();
        progression.LoadingScreen = new SceneObject("Loading");
        progression.LoadingScreen.Transform.SetParent(system.Transform);
        return system;
    }

    public static T Child<T>(SceneObject parent, string name, bool active = true)
        where T : Component
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        obj.SetActive(active);
        return obj.AddComponent<T>();
    }
}
