using System.Numerics;
using Engine.Controls;
using Engine.Dynamics;
using Template.Scripts.DI;
using Template.Scripts.UI.StartMenu;

namespace EngineGame;

/// <summary>
/// The ball the player rolls with W A S D or the arrow keys, once the level has started and until it reaches the
/// goal. The push is a force on its body in every physics step, so the ball keeps rolling and pushes what it meets.
/// </summary>
public sealed class PlayerBall : InjectedMono
{
    /// <summary>Force of a key, in newtons.</summary>
    public float Push = 14f;

    [Get]
    private Rigidbody _body = null!;

    private bool _rolling;

    /// <summary>Whether the keys move the ball (between the level's start and the goal).</summary>
    public bool Rolling => _rolling;

    public override void OnSyncStart()
    {
        _signalBus.Sub<StartMenu.OnStartLevel>(OnStartLevel);
        _signalBus.Sub<GoalReached>(OnGoalReached);
    }

    private void OnStartLevel(StartMenu.OnStartLevel signal) => _rolling = true;

    private void OnGoalReached(GoalReached signal) => _rolling = false;

    protected override void OnPhysicsStep()
    {
        if (!_rolling)
        {
            return;
        }

        var direction = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up))
        {
            direction.Z += 1f;
        }

        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down))
        {
            direction.Z -= 1f;
        }

        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right))
        {
            direction.X += 1f;
        }

        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left))
        {
            direction.X -= 1f;
        }

        if (direction != Vector3.Zero)
        {
            _body.AddForce(Vector3.Normalize(direction) * Push);
        }
    }
}
