namespace Rollbound.Platform;

/// <summary>Which point of the text block sits on the object's position.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How lines of several widths line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>A line or block of text in world or screen-layer units.</summary>
public sealed class TextMesh : Renderer
{
    private string? text = "";
    private char[] chars = [];
    private int charCount;

    /// <summary>The text shown. Set from characters with <see cref="SetText(ReadOnlySpan{char})"/>, it is made into a string only when read here.</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, charCount);
        set => text = value ?? "";
    }

    /// <summary>The text shown, without making a string of characters set by <see cref="SetText(ReadOnlySpan{char})"/>: what the renderer draws.</summary>
    public ReadOnlySpan<char> Characters => text != null ? text.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>
    /// Shows these characters, copied into a buffer the text keeps: a value that changes in play
    /// (a split time) is written without making a string each time.
    /// </summary>
    /// <summary>Makes room for texts of up to <paramref name="length"/> characters now, so setting them later in play allocates nothing.</summary>
    public void Reserve(int length)
    {
        if (chars.Length < length) Array.Resize(ref chars, length);
    }

    public void SetText(ReadOnlySpan<char> value)
    {
        if (chars.Length < value.Length) chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(chars);
        charCount = value.Length;
        text = null;
    }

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
