namespace Engine.Demolition;

public sealed partial class ShardfallRigid
{
    /// <summary>Whether this body's fragments are made and waiting for its demolition (detached, found by nothing).</summary>
    internal bool HasPreparedFragments => _prepared is { Count: > 0 };

    /// <summary>The fragments made and waiting for this body's demolition (none for a pre-fragmented body: its are children).</summary>
    internal IReadOnlyList<ShardfallRigid> PreparedFragments => (IReadOnlyList<ShardfallRigid>?)_prepared ?? [];

    /// <summary>
    /// Makes the fragments of every live body a scene starts with at the end of its load, before its first frame: the
    /// load pays for them (behind the loading card) instead of the first frame of play. Bodies that are not live yet
    /// (switched off, inactive objects) make theirs on their own first frame, as before.
    /// </summary>
    internal static void PrepareLoadedScene(Scene scene)
    {
        var bodies = new List<ShardfallRigid>();
        foreach (var root in scene.RootList)
        {
            root.GetComponentsInChildren(includeInactive: false, bodies);
        }

        foreach (var body in bodies)
        {
            if (body.IsActiveAndEnabled)
            {
                body.PrepareFragmentsAhead();
            }
        }
    }
}
