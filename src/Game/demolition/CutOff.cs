using System.Collections;
using Engine;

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

    /// <summary>Animates the cut height from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds, then calls <paramref name="onFinish"/>. A running animation is not stopped.</summary>
    public void UpdateAnimationY(float start, float end, float time, Action? onFinish) =>
        StartRoutine(AnimationRoutine(start, end, time, onFinish));

    protected override void OnCreate()
    {
        _renderers = [.. SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: false)];
        _block = new MaterialPropertyBlock();
    }

    // One string per line, formatted as text plus value would be (the current culture's default), without the
    // value's own string in between: the reveal writes two lines every frame.
    private static void LogValue(string extraText, float value) => Log.Info($"{extraText}{value}");

    private IEnumerator AnimationRoutine(float start, float end, float time, Action? onFinish)
    {
        var elapsed = 0f;
        while (elapsed <= time)
        {
            // A reveal time of 0 or less shows the end height at once instead of dividing by zero.
            var t = time > 0f ? elapsed / time : 1f;
            var y = MathHelper.Lerp(start, end, MathHelper.Clamp01(t));
            LogValue("Lerp: ", t);
            LogValue("Val: ", y);
            UpdateY(y);
            yield return null;
            elapsed += Time.DeltaTime;
        }

        onFinish?.Invoke();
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
