using Engine;
using Template.Scripts.DI;

/// <summary>Sits on the scene's main virtual camera so that zones can find it and compare priorities with it.</summary>
public class MainCamera : InjectedMono
{
    [Get]
    [NotAuthored]
    public VirtualCamera Camera = null!;
}
