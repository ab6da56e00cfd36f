namespace Ridgerunner;

/// <summary>The race camera of the player's car.</summary>
public partial class CarCamera
{
    public enum CameraType { Hood = 0, Roof = 1, Chase = 2 }
}
