using Ridgerunner.Engine.Particles;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

/// <summary>
/// One checkpoint of a track, in race order; the first is the start and finish line. It passes a touch on while
/// the race runs unless the racer's last counted checkpoint is this one (driving back and forth through a line is
/// one touch). Its particles mark the next checkpoints for the player.
/// </summary>
public class CheckPoint : Gate
{
    /// <summary>Particles per second of a lit checkpoint.</summary>
    public const float LitRate = 10f;

    /// <summary>Handlers of checkpoint hits (the race modes).</summary>
    public event CheckpointHitHandler? checkpointHandler;
    /// <summary>This checkpoint is the start/finish line.</summary>
    public bool isFinishLine;
    /// <summary>Start colour of a finish line's particles.</summary>
    public Color color = new(1f, 0.25f, 0.2f);

    protected override void Start()
    {
        if (!isFinishLine) return;
        foreach (var ps in particles)
            if (ps.Alive()) ps.StartColor = new ColorRange(color);
    }

    /// <summary>Lights the checkpoint's particles (or puts them out).</summary>
    public void ParticlesEnabled(bool state)
    {
        foreach (var ps in particles)
            if (ps.Alive()) ps.RateOverTime = state ? LitRate : 0f;
    }

    /// <summary>Whether the checkpoint is lit.</summary>
    public bool Lit => particles.Any(ps => ps.Alive() && ps.RateOverTime > 0f);

    public override void OnTriggerEnter(Collider other)
    {
        var driver = Arrival(other);
        if (driver is null) return;
        var race = GameLogic.Instance;
        if (race is null || race.GameState != GameState.Racing) return;
        if (driver.lastGate != Transform)
        {
            checkpointHandler?.Invoke(this, driver);
            driver.lastGate = Transform;
        }
        else
        {
            Log.Info((LastDriver.Alive() ? LastDriver!.Name : "") + " hit the gate again");
        }
        LastDriver = driver;
    }
}
