namespace Template.Scripts.DI;

/// <summary>
/// The one instance of its class in the scene, placed anywhere except under the container, and offered to other
/// components for <see cref="In"/> injection.
/// </summary>
public abstract class SingleMono : InjectedMono
{
    protected SingleMono()
    {
    }
}
