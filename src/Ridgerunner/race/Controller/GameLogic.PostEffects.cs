using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

public partial class GameLogic
{
    /// <summary>
    /// The main camera's bloom by the post-effect level: full with the flare, without the flare, or off. The
    /// level keeps it off in play; the switch turns it on so it can be seen and measured.
    /// </summary>
    partial void ApplyPostEffectQuality(Transform mainCamera)
    {
        var level = Bloom.Forced ? QualityPosteffect.QP_Full : GameSettings.Instance.PosteffectQuality;
        var bloom = mainCamera.GetComponent<Bloom>();
        if (bloom is null)
        {
            if (level == QualityPosteffect.QP_None) return;
            bloom = RaceBloom.AddTo(mainCamera.GameObject);
        }
        bloom.enableFlare = level == QualityPosteffect.QP_Full;
        bloom.Enabled = level != QualityPosteffect.QP_None;
    }
}
