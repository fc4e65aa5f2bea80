using System.Collections;

namespace Engine.Tests.Routines;

// A behaviour that only runs routines, for the routine tests: each step is written into its journal.
/// <summary>A behaviour with only routines: steps are written into its journal.</summary>
internal sealed class RoutineHost : Behaviour
{
    public readonly List<string> Steps = new();

    public IEnumerator Ticker()
    {
        for (var i = 0; ; i++)
        {
            Steps.Add($"tick{i}");
            yield return null;
        }
    }

    public IEnumerator Outer()
    {
        Steps.Add("outer-begin");
        yield return Inner();
        Steps.Add("outer-end");
    }

    public IEnumerator Inner()
    {
        Steps.Add("inner-1");
        yield return null;
        Steps.Add("inner-2");
        yield return null;
    }

    public IEnumerator WaitThen(object? instruction, string label)
    {
        yield return instruction;
        Steps.Add(label);
    }
}
