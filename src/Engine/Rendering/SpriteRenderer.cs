namespace Engine;

/// <summary>A flat sprite drawn with a tint colour.</summary>
public class SpriteRenderer : Behaviour
{
    /// <summary>Tint multiplied into the sprite; its alpha fades it.</summary>
    public Color Color = Color.White;
}
