using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Template.Scripts.DI;

namespace _Project.Scripts;

/// <summary>A small world-space bar over the vehicle: its fill narrows with the health left, and it always faces the camera.</summary>
public class HealthBar : InjectedMono
{
    /// <summary>Width taken off the fill at zero health; the fill is stretched within its parent, so a negative size offset narrows it.</summary>
    public const float EmptyWidthOffset = 1.4f;

    [Authored]
    private RectTransform _rect = null!;

    [Find]
    private Camera _camera = null!;

    /// <summary>Sets the field a scene file sets by name, for bars built in code; returns the bar.</summary>
    internal HealthBar Wire(RectTransform rect)
    {
        _rect = rect;
        return this;
    }

    /// <summary>Shows a health fraction; values outside 0 … 1 show as empty or full.</summary>
    public void UpdateBar(float pers)
    {
        var w = MathHelper.Lerp(EmptyWidthOffset, 0f, MathHelper.Clamp01(pers));
        _rect.SizeDelta = new Vector2(-w, 0f);
    }

    protected override void OnFrame() => Transform.LookAt(_camera.Transform.Position, Vector3.UnitY);
}
