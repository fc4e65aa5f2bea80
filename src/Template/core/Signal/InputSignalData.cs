using Template.Scripts.Signal;

namespace Template.Samples.Signals;

/// <summary>The keys held in a frame of the signal sample; built only by the sample's own input code.</summary>
public readonly struct InputSignalData : ISignal
{
    internal InputSignalData(bool isUp, bool isDown, bool isRight, bool isLeft)
    {
        IsUp = isUp;
        IsDown = isDown;
        IsRight = isRight;
        IsLeft = isLeft;
    }

    public bool IsUp { get; }

    public bool IsDown { get; }

    public bool IsRight { get; }

    public bool IsLeft { get; }
}
