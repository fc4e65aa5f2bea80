using System.Collections;
using Engine;
using Engine.Controls;
using Engine.Routines;
using Template.Scripts.Utils;

namespace Template.Samples.Pool;

/// <summary>A pooled scene object: hidden while it waits in the pool, shown when taken out.</summary>
public class PoolObjectMono : Behaviour, IPoolObject
{
    public void OnEnterPool() => SceneObject.SetActive(false);

    public void OnExitPool() => SceneObject.SetActive(true);
}

/// <summary>On every release of the space key takes an object from the pool and puts it back 2 seconds later.</summary>
public class PoolController : Behaviour
{
    /// <summary>The object template that new pooled objects are copied from.</summary>
    public PoolObjectMono? Prefab;

    /// <summary>Objects made so far (the pool reuses them afterwards).</summary>
    public int Created { get; private set; }

    /// <summary>The object handed out by the last release.</summary>
    public PoolObjectMono? LastTaken { get; private set; }

    protected override void OnFrame()
    {
        if (!Input.GetKeyUp(Key.Space) || Prefab is null)
        {
            return;
        }

        var obj = Pool<PoolObjectMono>.GetFromPool(Create);
        LastTaken = obj;
        StartRoutine(ReturnLater(obj));
    }

    protected override void OnDestroyed() => Pool<PoolObjectMono>.ForceClearAll();

    private PoolObjectMono Create()
    {
        Created++;
        return Instantiate(Prefab!, Transform.Position, Transform.Rotation);
    }

    private static IEnumerator ReturnLater(PoolObjectMono obj)
    {
        yield return new WaitSeconds(2f);
        Pool<PoolObjectMono>.SetInPool(obj);
    }
}
