using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Diagnostics;
using Engine.Dynamics;
using Template.Scripts.DI;

namespace Template.Samples.DI;

/// <summary>The injection sample's input flags, written only by <see cref="InputSystem"/>.</summary>
public sealed class InputData
{
    public bool IsUp { get; internal set; }

    public bool IsDown { get; internal set; }

    public bool IsRight { get; internal set; }

    public bool IsLeft { get; internal set; }
}

/// <summary>Reads W, S, D and A every frame into its <see cref="InputData"/>. Not injected itself, but injectable.</summary>
public class InputSystem : Behaviour
{
    public InputData? Data { get; private set; }

    protected override void OnFirstFrame() => Data = new InputData();

    protected override void OnFrame()
    {
        if (Data is null)
        {
            return;
        }

        Data.IsUp = Input.GetKey(Key.W);
        Data.IsDown = Input.GetKey(Key.S);
        Data.IsRight = Input.GetKey(Key.D);
        Data.IsLeft = Input.GetKey(Key.A);
    }
}

/// <summary>Moves one unit per second per held direction key, through the injected input system.</summary>
public class PlayerController : InjectedMono
{
    [In]
    private InputSystem _inputSystem = null!;

    protected override void OnFrame()
    {
        if (_inputSystem?.Data is not { } d)
        {
            return;
        }

        SampleMotion.Move(Transform, d.IsUp, d.IsDown, d.IsLeft, d.IsRight);
    }
}

/// <summary>The one player of the scene, offered to others for injection.</summary>
public class PlayerSingle : SingleMono
{
    public void MoveUp() => Transform.Position += Vector3.UnitY * Time.DeltaTime;

    public void MoveDown() => Transform.Position -= Vector3.UnitY * Time.DeltaTime;

    public void MoveLeft() => Transform.Position -= Vector3.UnitX * Time.DeltaTime;

    public void MoveRight() => Transform.Position += Vector3.UnitX * Time.DeltaTime;
}

/// <summary>Moves the injected <see cref="PlayerSingle"/> from the injected input system.</summary>
public class PlayerMoveController : InjectedMono
{
    [In]
    private InputSystem _inputSystem = null!;

    [In]
    private PlayerSingle _player = null!;

    protected override void OnFrame()
    {
        if (_inputSystem?.Data is not { } d || _player is null)
        {
            return;
        }

        if (d.IsUp)
        {
            _player.MoveUp();
        }

        if (d.IsDown)
        {
            _player.MoveDown();
        }

        if (d.IsLeft)
        {
            _player.MoveLeft();
        }

        if (d.IsRight)
        {
            _player.MoveRight();
        }
    }
}

/// <summary>Logs the name of the rigid body found on its own object.</summary>
public class GetRigidbody : InjectedMono
{
    [Get]
    private Rigidbody? _rigidbody = null;

    protected override void OnFirstFrame() => Log.Info(_rigidbody?.Name ?? "no rigid body");
}

/// <summary>The samples' shared move rule: up, down, left, right, one unit per second each.</summary>
internal static class SampleMotion
{
    public static void Move(Transform t, bool up, bool down, bool left, bool right)
    {
        var dt = Time.DeltaTime;
        if (up)
        {
            t.Position += Vector3.UnitY * dt;
        }

        if (down)
        {
            t.Position -= Vector3.UnitY * dt;
        }

        if (left)
        {
            t.Position -= Vector3.UnitX * dt;
        }

        if (right)
        {
            t.Position += Vector3.UnitX * dt;
        }
    }
}
