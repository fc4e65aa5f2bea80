using System.Collections;
using Engine;

namespace Template.Scripts.RuntimeUtils;

/// <summary>
/// The scene's deferred calls: each request is one routine on this component, so every pending call of the scene
/// ends with it. Timed waits count game time and pause while the time scale is 0.
/// </summary>
public class WaitSystem : Behaviour
{
    /// <summary>Calls <paramref name="callBack"/> once, on the first frame after <paramref name="seconds"/> of game time.</summary>
    /// <exception cref="ArgumentNullException">No callback was given: pass the method to call.</exception>
    public Routine WaitRoutine(float seconds, Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        return StartRoutine(WaitRoutine_internal(seconds, callBack));
    }

    /// <summary>Calls <paramref name="callBack"/> once, on the next frame, whatever the time scale.</summary>
    /// <exception cref="ArgumentNullException">No callback was given: pass the method to call.</exception>
    public Routine WaitFrameRoutine(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        return StartRoutine(WaitFrameRoutine_internal(callBack));
    }

    private IEnumerator WaitRoutine_internal(float seconds, Action callBack)
    {
        yield return new WaitSeconds(seconds);
        ValidateAndInvokeCallBack(callBack);
    }

    private IEnumerator WaitFrameRoutine_internal(Action callBack)
    {
        yield return null;
        ValidateAndInvokeCallBack(callBack);
    }

    // A callback made from a static method has no target and is dropped without a word. A target that was destroyed
    // meanwhile is still a target: its callback runs.
    private static void ValidateAndInvokeCallBack(Action callBack)
    {
        if (callBack.Target is null)
        {
            return;
        }

        try
        {
            callBack();
        }
        catch (Exception e)
        {
            Log.Error(e.StackTrace ?? string.Empty);
        }
    }
}
