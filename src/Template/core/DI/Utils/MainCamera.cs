using Engine;
using Engine.Cameras;
using Template.Scripts.DI;

/// <summary>Marks the scene's main virtual camera; others find it and compare priorities with its camera.</summary>
public class MainCamera : InjectedMono
{
    /// <summary>The virtual camera on the same object; filled by injection, not authored.</summary>
    [Get]
    [NotAuthored]
    public VirtualCamera Camera = null!;
}
