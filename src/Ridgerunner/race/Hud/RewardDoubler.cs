using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>Marks the reward text that the doubled-coins video changes.</summary>
public class RewardDoubler : Component
{
    public Text? txtReward;
}
