using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Routines;

namespace _Project.Scripts;

/// <summary>
/// Reveals a structure from bottom to top by animating the "_CutY" height of its materials through per-renderer
/// override blocks: the shared materials are never changed or copied.
/// </summary>
public class CutOff : Behaviour
{
    public const string CutHeightProperty = "_CutY";

    // Taken once at creation: renderers activated or added later are not cut.
    private MeshRenderer[] _renderers = [];

    // One block reused for every renderer and slot.
    private MaterialPropertyBlock _block = null!;

    /// <summary>The renderers this cut reveals, found at creation.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    // The animations' steps, reused once they have ended: a reveal starts one while the game plays.
    private readonly List<Animation> _animations = new(2);

    /// <summary>Animates the cut height from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds, then calls <paramref name="onFinish"/>. A running animation is not stopped.</summary>
    public void UpdateAnimationY(float start, float end, float time, Action? onFinish)
    {
        var animation = FreeAnimation();
        animation.Begin(start, end, time, onFinish);
        animation.Run(this);
    }

    protected override void OnCreate()
    {
        _renderers = [.. SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: false)];
        _block = new MaterialPropertyBlock();
        _animations.Add(new Animation(this));

        // The overrides the reveal writes, made with the level instead of at the reveal.
        _block.Reserve(1);
        foreach (var renderer in _renderers)
        {
            renderer.ReservePropertyBlocks(1);
        }
    }

    // Formatted as text plus value would be (the current culture's default) into the log's pooled buffer: the reveal
    // writes two lines every frame.
    private static void LogValue(string extraText, float value) => Log.Info($"{extraText}{value}");

    private Animation FreeAnimation()
    {
        foreach (var animation in _animations)
        {
            if (animation.IsFree)
            {
                return animation;
            }
        }

        var made = new Animation(this);
        _animations.Add(made);
        return made;
    }

    /// <summary>
    /// The steps of one animation, one per frame: the height for the time elapsed, until the time is over; then the
    /// finish call.
    /// </summary>
    private sealed class Animation(CutOff cut) : RoutineSteps
    {
        private float _start;
        private float _end;
        private float _time;
        private float _elapsed;
        private bool _resumed;
        private Action? _onFinish;

        public void Begin(float start, float end, float time, Action? onFinish)
        {
            (_start, _end, _time, _onFinish) = (start, end, time, onFinish);
            _elapsed = 0f;
            _resumed = false;
        }

        protected override bool Step()
        {
            if (_resumed)
            {
                _elapsed += Time.DeltaTime;
            }

            _resumed = true;
            if (_elapsed <= _time)
            {
                // A reveal time of 0 or less shows the end height at once instead of dividing by zero.
                var t = _time > 0f ? _elapsed / _time : 1f;
                var y = MathHelper.Lerp(_start, _end, MathHelper.Clamp01(t));
                LogValue("Lerp: ", t);
                LogValue("Val: ", y);
                cut.UpdateY(y);
                return true;
            }

            var onFinish = _onFinish;
            _onFinish = null;
            onFinish?.Invoke();
            return false;
        }
    }

    private void UpdateY(float y)
    {
        foreach (var renderer in _renderers)
        {
            var slots = renderer.Materials.Count;
            for (var i = 0; i < slots; i++)
            {
                renderer.GetPropertyBlock(_block, i);
                _block.SetFloat(CutHeightProperty, y);
                renderer.SetPropertyBlock(_block, i);
            }
        }
    }
}
