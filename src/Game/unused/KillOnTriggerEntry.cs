using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Template.Scripts.DI;

/// <summary>A trigger volume that removes fracturable bodies entering it, except those tagged "DontKillZone".</summary>
public class KillOnTriggerEntry : InjectedMono
{
    public const string SurvivorTag = "DontKillZone";

    protected override void OnTriggerEntered(Collider other)
    {
        var entered = other.SceneObject;
        if (entered.GetComponent<ShardfallRigid>() is null || entered.Tag == SurvivorTag)
        {
            return;
        }

        Destroy(entered);
    }
}
