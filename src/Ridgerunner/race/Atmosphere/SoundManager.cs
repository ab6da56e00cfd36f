namespace Ridgerunner.Race;

/// <summary>The scene's sound manager ("soundmanager"); the race asks it for music when it starts.</summary>
public class SoundManager : Component
{
    public void PlayRandomMusicFromPool() { }
}
