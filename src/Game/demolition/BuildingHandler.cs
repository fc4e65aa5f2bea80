using System.Collections;
using Engine;
using Engine.Demolition;
using Template.Scripts.DI;

/// <summary>Turns every fracturable body under the building, inactive ones included, into a debris piece at level start.</summary>
public class BuildingHandler : InjectedMono
{
    /// <summary>Debris pieces whose copies one building makes ahead per frame at the level's start.</summary>
    public const int CopiesPerFrame = 4;

    /// <summary>Frames the copies wait for: the level's blocks settle first, the busiest frames of its start.</summary>
    public const int FramesBeforeCopies = 30;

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

        _progress?.AddPieces(_list.Count);

        // Only now is every piece complete (a block's copy takes its fragments' pieces with it): their copies are
        // made ahead here, at the start of the level, instead of while the roller collects them; a few per frame, so
        // that no frame makes a whole city's copies, and only once the blocks have settled (a piece collected before
        // its copy is made is copied then).
        for (var i = 0; i < FramesBeforeCopies; i++)
        {
            yield return null;
        }

        for (var i = 0; i < _list.Count; i++)
        {
            if (i > 0 && i % CopiesPerFrame == 0)
            {
                yield return null;
            }

            if (!_list[i].IsDestroyed)
            {
                _list[i].PrepareCopy();
            }
        }
    }
}
