using System.Collections;
using Engine;
using Template.Scripts.DI;

/// <summary>Turns every fracturable body under the building, inactive ones included, into a debris piece at level start.</summary>
public class BuildingHandler : InjectedMono
{
    private readonly List<DestroyableObject> _list = new();

    // Levels without collection zones have no progress system.
    [In]
    private ProgressSystem? _progress = null;

    /// <summary>The pieces this building made.</summary>
    public IReadOnlyList<DestroyableObject> Pieces => _list;

    /// <summary>Has no visible effect: passes the finish call on to every piece.</summary>
    public void SetFinishState()
    {
        foreach (var piece in _list)
        {
            piece.SetBeforeDestroyState();
        }
    }

    public override IEnumerator OnSyncLastCallRoutine()
    {
        yield return null;
        var bodies = SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: true);
        foreach (var body in bodies)
        {
            _list.Add(body.SceneObject.AddComponent<DestroyableObject>());
        }

        // Only now is every piece complete (a block's copy takes its fragments' pieces with it): their copies are
        // made ahead here, at the start of the level, instead of while the roller collects them.
        foreach (var piece in _list)
        {
            piece.PrepareCopy();
        }

        _progress?.AddPieces(_list.Count);
    }
}
