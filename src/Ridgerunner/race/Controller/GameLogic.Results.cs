namespace Ridgerunner.Race;

/// <summary>Results and rewards: built in the frame after the race is decided.</summary>
public partial class GameLogic
{
    /// <summary>Builds the finishing order, stars and coins and writes them into the profile.</summary>
    partial void UpdateResults();
}
