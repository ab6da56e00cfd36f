namespace Ridgerunner.Engine.Tweening;

/// <summary>Something whose opacity a fade tween can drive: UI graphics, sprites, text.</summary>
public interface IFadeable
{
    /// <summary>Opacity from 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}
