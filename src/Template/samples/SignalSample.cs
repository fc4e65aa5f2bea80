using Engine;
using Engine.Controls;
using Template.Samples.DI;
using Template.Scripts.DI;

namespace Template.Samples.Signals;

/// <summary>Fires one <see cref="InputSignalData"/> every frame in which any key is held.</summary>
public class InputSignalSystem : InjectedMono
{
    protected override void OnFrame()
    {
        if (!Input.AnyKey)
        {
            return;
        }

        _signalBus.Fire(new InputSignalData(Input.GetKey(Key.W), Input.GetKey(Key.S), Input.GetKey(Key.D), Input.GetKey(Key.A)));
    }
}

/// <summary>Moves its object from the input signals, one unit per second per held direction.</summary>
public class PlayerSignalController : InjectedMono
{
    protected override void OnFirstFrame() => _signalBus.Sub<InputSignalData>(OnInput);

    private void OnInput(InputSignalData data) => SampleMotion.Move(Transform, data.IsUp, data.IsDown, data.IsLeft, data.IsRight);
}
