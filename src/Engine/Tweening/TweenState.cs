using System.Numerics;

namespace Engine.Tweening;

internal enum TweenKind
{
    Scale,
    Position,
    LocalPosition,
    LocalRotation,
    Value,
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. <see cref="Version"/> changes whenever the state ends, so a
/// handle kept past its tween's end never reaches the next tween that reuses this object.
/// </summary>
internal sealed class TweenState
{
    public int Version;
    public bool Alive;
    public TweenKind Kind;
    public Transform? Target;
    public Vector3 FromVector;
    public Vector3 ToVector;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public float FromValue;
    public float ToValue;
    public float Duration;
    public float Elapsed;
    public Ease Ease;
    public bool RealTime;
    public Action<float>? OnValue;
    public Action? OnComplete;

    // Tweens of one target form a list in start order, so killing them costs the target's tweens, not all tweens.
    public TweenState? NextOfTarget;
    public TweenState? PreviousOfTarget;
    public int KillMark;

    /// <summary>Writes the value at linear progress <paramref name="t"/> (0…1) to the target or the callback.</summary>
    public void Apply(float t)
    {
        var e = Easing.Evaluate(Ease, t);
        switch (Kind)
        {
            case TweenKind.Scale:
                Target!.LocalScale = Vector3.Lerp(FromVector, ToVector, e);
                break;
            case TweenKind.Position:
                Target!.Position = Vector3.Lerp(FromVector, ToVector, e);
                break;
            case TweenKind.LocalPosition:
                Target!.LocalPosition = Vector3.Lerp(FromVector, ToVector, e);
                break;
            case TweenKind.LocalRotation:
                Target!.LocalRotation = t >= 1f ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            case TweenKind.Value:
                OnValue!(t >= 1f ? ToValue : FromValue + (ToValue - FromValue) * e);
                break;
        }
    }

    /// <summary>Ends the state: handles stop matching it and it drops its references.</summary>
    public void End()
    {
        Alive = false;
        Version++;
        Target = null;
        OnValue = null;
        OnComplete = null;
    }
}
