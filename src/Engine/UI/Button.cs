namespace Engine.UI;

/// <summary>
/// A clickable element: a press and a release over the same button (by one finger or the pointer) invoke
/// <see cref="OnClick"/> while the button is interactable. Its target graphic shows the pressed and disabled tints.
/// </summary>
public sealed class Button : Behaviour
{
    public EventHook OnClick = new();

    public bool Interactable = true;

    /// <summary>The graphic tinted by the button's state; null takes the graphic on the button's object.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.62f, 0.62f, 0.62f, 0.6f);

    /// <summary>A finger or the pointer went down on this button and is still over it.</summary>
    public bool IsPressed { get; internal set; }

    internal Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>Clicks the button as a release would: only when it is interactable and active.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnLateFrame() => UpdateTint();

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        UpdateTint();
    }

    internal void UpdateTint()
    {
        if (Target is { } g)
        {
            g.StateTint = !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        }
    }
}
