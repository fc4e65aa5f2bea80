using Engine;
using Engine.Dynamics;

/// <summary>
/// Relays every trigger entry, whatever entered, to <see cref="VornEvent"/>. Which contacts reach it is decided by
/// the layers of its object and of the trigger it meets (see <see cref="DestroyableObject"/> for the collection wiring).
/// </summary>
public class TriggerEntryObject : Behaviour
{
    public EventHook VornEvent = new();

    protected override void OnTriggerEntered(Collider other) => VornEvent.Invoke();
}
