using System.Text;
using Engine;
using Engine.UI;

namespace Template.Scripts.Utils.Animation;

/// <summary>
/// Holds what a counting text animation for amounts needs (start, end, step, label and a text builder). The counting
/// itself is not there yet: <see cref="UpdateStep"/> does nothing, and no component creates one.
/// </summary>
public class CounterAnimationWithStep
{
    private readonly int _start;
    private readonly int _end;
    private readonly int _step;
    private readonly Text _text;
    private readonly StringBuilder _builder = new();

    public CounterAnimationWithStep(int start, int end, int step, Text text)
    {
        _start = start;
        _end = end;
        _step = step;
        _text = text;
    }

    public void UpdateStep()
    {
    }
}
