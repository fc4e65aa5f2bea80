using Engine;
using Engine.Audio;
using Engine.Dynamics;
using Template.Scripts.DI;

/// <summary>
/// Marks a body as the player's vehicle (collection zones look for this component), sets its centre of mass and
/// eases the engine sound's pitch down to <see cref="minPitch"/>.
/// </summary>
public class CarController : InjectedMono
{
    public Rigidbody rg = null!;

    /// <summary>Its local position becomes the body's centre of mass.</summary>
    public Transform COM = null!;

    private float startPitch = 1f;

    /// <summary>Pitch the engine sound settles on.</summary>
    public float minPitch;

    public AudioSource audioSourceCar = null!;

    protected override void OnFirstFrame()
    {
        audioSourceCar.Pitch = startPitch;
        rg.CenterOfMass = COM.LocalPosition;
    }

    protected override void OnFrame() =>
        audioSourceCar.Pitch = MathHelper.Lerp(audioSourceCar.Pitch, minPitch, MathHelper.Clamp01(1.5f * Time.DeltaTime));
}
