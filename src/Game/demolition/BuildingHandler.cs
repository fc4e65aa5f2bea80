using System.Collections;
using Engine;
using Engine.Demolition;
using Engine.Scenes;
using Template.Scripts.DI;

/// <summary>Turns every fracturable body under the building, inactive ones included, into a debris piece at level start.</summary>
/// <remarks>
/// A building loaded with its level makes its pieces, and the copies they leave when collected, while the level loads,
/// behind the loading card: a city's pieces cost their level's first frames tens of milliseconds and megabytes otherwise.
/// A building that goes live later (made or woken while the game plays) makes them one frame after its start.
/// </remarks>
public class BuildingHandler : InjectedMono, ILoadPreparation
{
    /// <summary>Debris pieces whose copies a building that goes live while the game plays makes ahead per frame.</summary>
    public const int CopiesPerFrame = 4;

    /// <summary>Frames such a building's copies wait for: its blocks settle first, the busiest frames of its start.</summary>
    public const int FramesBeforeCopies = 30;

    private readonly List<DestroyableObject> _list = new();

    // Levels without collection zones have no progress system.
    [In]
    private ProgressSystem? _progress = null;

    private bool _madePieces;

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

    /// <summary>
    /// The set-up of a building loaded with its level, during the load: its pieces, then their copies. Every piece is
    /// complete by then (the level's parts have wired the fragments that their blocks made at creation).
    /// </summary>
    public void PrepareAtLoad()
    {
        MakePieces();
        foreach (var piece in _list)
        {
            piece.PrepareCopy();
        }
    }

    public override IEnumerator OnSyncLastCallRoutine()
    {
        yield return null;
        if (_madePieces)
        {
            yield break;
        }

        MakePieces();

        // Only now is every piece complete (a block's copy takes its fragments' pieces with it): their copies are
        // made ahead here instead of while the roller collects them; a few per frame, so that no frame makes a whole
        // city's copies, and only once the blocks have settled (a piece collected before its copy is made is copied then).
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

    // Every fracturable body under the building becomes a piece, in hierarchy order.
    private void MakePieces()
    {
        _madePieces = true;
        var bodies = SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: true);
        _list.EnsureCapacity(_list.Count + bodies.Count);
        foreach (var body in bodies)
        {
            _list.Add(body.SceneObject.AddComponent<DestroyableObject>());
        }

        _progress?.AddPieces(_list.Count);
    }
}
