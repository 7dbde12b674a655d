using System.Numerics;

namespace Rollbound.Platform;

public enum SpriteShape { Box, RoundedBox, Circle, Polygon, Image }

/// <summary>A flat shape or an image in the object's local units, centred on its position.</summary>
public sealed class SpriteRenderer : Renderer, IOutline2D
{
    public SpriteShape Shape = SpriteShape.Box;

    /// <summary>Full width and height in units; for a circle the diameter is Size.X.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Units, for <see cref="SpriteShape.RoundedBox"/>.</summary>
    public float CornerRadius = 0.1f;

    /// <summary>Local outline for <see cref="SpriteShape.Polygon"/>, counter-clockwise preferred.</summary>
    public Vector2[] Points = [];

    /// <summary>Fill; alpha fades the whole sprite (platforms fade through it).</summary>
    public Color Color = Color.White;

    public Color OutlineColor = Color.Black;

    /// <summary>Units; 0 draws no outline.</summary>
    public float OutlineWidth;

    /// <summary>When both are set the fill runs from top to bottom through them instead of <see cref="Color"/> (its alpha still applies).</summary>
    public Color? GradientTop;
    public Color? GradientBottom;

    /// <summary>A lighter band along the top edge of ground and platforms.</summary>
    public Color? TopEdgeColor;
    public float TopEdgeWidth = 0.06f;

    /// <summary>Image name under content/images (without extension) for <see cref="SpriteShape.Image"/>.</summary>
    public string? Image;

    public bool FlipX;

    public bool HasGradient => GradientTop.HasValue && GradientBottom.HasValue;

    public bool TryGetOutline(out Outline2D outline)
    {
        switch (Shape)
        {
            case SpriteShape.Circle:
                outline = Outline2D.Circle(Size.X / 2);
                return Size.X > 0;
            case SpriteShape.Polygon:
                outline = Outline2D.Polygon(Points);
                return Points.Length >= 3;
            default:
                outline = Outline2D.Box(Size);
                return Size.X > 0 && Size.Y > 0;
        }
    }
}
