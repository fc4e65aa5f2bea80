using Jitter2.Dynamics;

namespace Engine.Dynamics;

public sealed partial class PhysicsWorld
{
    /// <summary>The library's time at rest before an island may sleep, for every body that asks for no other.</summary>
    private static readonly TimeSpan UsualRestTime = TimeSpan.FromSeconds(1);

    // Bodies that rest for a time of their own before they first fall asleep; each goes back to the usual time then.
    private readonly List<Rigidbody> _settling = new(64);

    /// <summary>Gives a body taking part in the simulation its time at rest before it first sleeps.</summary>
    private void StartSettling(Rigidbody rb, RigidBody body)
    {
        if (rb.FirstRestSeconds >= 0f && !rb.IsKinematic)
        {
            body.DeactivationTime = TimeSpan.FromSeconds(rb.FirstRestSeconds);
            _settling.Add(rb);
        }
        else
        {
            body.DeactivationTime = UsualRestTime;
        }
    }

    /// <summary>A body set up after it joined the simulation, before its first step, takes its time at rest now.</summary>
    internal void RestartSettling(Rigidbody rb, RigidBody body)
    {
        _settling.Remove(rb);
        StartSettling(rb, body);
    }

    /// <summary>After a step: bodies that fell asleep (or left the simulation) take the usual time at rest from now on.</summary>
    private void EndSettling()
    {
        for (var i = _settling.Count - 1; i >= 0; i--)
        {
            var rb = _settling[i];
            if (rb.State.Body is not { } body)
            {
                _settling.RemoveAt(i);
            }
            else if (!body.IsActive)
            {
                body.DeactivationTime = UsualRestTime;
                _settling.RemoveAt(i);
            }
        }
    }
}
