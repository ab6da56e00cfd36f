namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Clips the object's children to its rectangle (drawing and pointer input alike). The object's own
/// graphic is drawn unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}
