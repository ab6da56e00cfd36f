namespace Ridgerunner.Race;

/// <summary>The collector mode: the racers hunt items; each racer claims the best item ahead of it.</summary>
public class GameModeCollector : Component
{
    /// <summary>Claims the best item ahead of <paramref name="racer"/> for it and answers that item, or none.</summary>
    public Transform? FindBestCollectible(Transform racer) => null;

    /// <summary>The item nearest to <paramref name="position"/>, whoever claims it; none without items.</summary>
    public Transform? FindNearest(Vector3 position) => null;
}
