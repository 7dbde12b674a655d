using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// A nine-slice panel: the corners keep their size while the middle stretches, so one image or
/// rounded shape makes platforms and buttons of any length.
/// </summary>
public sealed class SlicedSprite : Renderer, IOutline2D
{
    public Vector2 Size = Vector2.One;

    /// <summary>Width in units of the unstretched edge band on every side.</summary>
    public float Border = 0.1f;

    public Color Color = Color.White;

    /// <summary>Image under content/images; null draws <see cref="Shape"/> instead.</summary>
    public string? Image;

    /// <summary>Used when there is no image: a box or a rounded box with <see cref="Border"/> as corner radius.</summary>
    public SpriteShape Shape = SpriteShape.RoundedBox;

    public Color OutlineColor = Color.Black;
    public float OutlineWidth;
    public Color? TopEdgeColor;

    /// <summary>
    /// Picture bytes (PNG or JPG) set at run time that replace the image, as a downloaded
    /// promotion picture does; bumped <see cref="TextureVersion"/> tells the host to reload.
    /// </summary>
    public byte[]? TextureData
    {
        get => textureData;
        set { textureData = value; TextureVersion++; }
    }

    public int TextureVersion { get; private set; }

    private byte[]? textureData;

    public bool TryGetOutline(out Outline2D outline)
    {
        outline = Outline2D.Box(Size);
        return Size.X > 0 && Size.Y > 0;
    }
}
