namespace Ridgerunner.Race;

/// <summary>Interface sounds of the race (pick-up, checkpoint, knock-out, race over); a silent placeholder.</summary>
public class MenuSound : Component
{
    public void PlayEvent(float value) { }
}
