namespace Ridgerunner.Services;

/// <summary>Achievements service link. Its <see cref="AchievementID"/> list lives in the core, which the catalogue reads.</summary>
public partial class SocialHelper
{
}
