namespace Rollbound.Platform;

/// <summary>Which point of the text block sits on the object's position.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How lines of several widths line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>A line or block of text in world or screen-layer units.</summary>
public sealed class TextMesh : Renderer
{
    public string Text = "";

    /// <summary>Line height in units (the host scales its font to it).</summary>
    public float FontSize = 0.5f;

    public Color Color = Color.White;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>Font file under content/fonts without extension; null is the game's default font.</summary>
    public string? Font;

    public Color OutlineColor = Color.Clear;

    /// <summary>Drawn before the text, and only while there is text: a label such as "BEST " over a time that may be empty.</summary>
    public string Prefix = "";
}
