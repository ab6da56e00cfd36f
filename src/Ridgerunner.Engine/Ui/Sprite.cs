using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// A picture for an <see cref="Image"/>: a texture, the part of it to show (pixels, origin top-left, as the
/// texture's rows) and an optional nine-slice border (pixels kept unstretched on each side).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, RectOffset border = default, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture?.Width ?? 0, texture?.Height ?? 0);
        Border = border;
        Name = name ?? texture?.Name ?? "Sprite";
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public RectOffset Border { get; }

    /// <summary>Has a texture and a non-empty area; an invalid sprite is drawn as a plain panel instead.</summary>
    public bool IsValid => Texture is not null && Rect.Width > 0 && Rect.Height > 0 && Texture.Width > 0 && Texture.Height > 0;

    public bool HasBorder => Border.Left > 0 || Border.Right > 0 || Border.Top > 0 || Border.Bottom > 0;

    /// <summary>The sprite's area in normalised texture coordinates (x, y from the top, w, h).</summary>
    internal System.Numerics.Vector4 Uv =>
        new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect? rect = null, RectOffset border = default) => new(texture, rect, border);
}
