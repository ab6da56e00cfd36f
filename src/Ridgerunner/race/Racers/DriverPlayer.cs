using System.Collections;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>
/// The player's racer. The input schemes drive it through the racer's inputs; it counts the player's race time,
/// steps the player's spline progress in the race modes, renews the player's claim on the best item in the
/// collector mode, and plays the start fly-by that opens every race before the race camera takes over.
/// </summary>
public class DriverPlayer : Driver
{
    /// <summary>Longest a fly-by waits beyond its clip for the clip to report its end (a broken clip never does).</summary>
    public const float FlyByGrace = 1f;

    public bool startCameraRunning;
    /// <summary>Seconds since the player's last item claim (apart from the base racer's timer of the same name).</summary>
    public new float collector_target_check_timer;

    public override DriverType getType() => DriverType.Human;

    protected override void Start()
    {
        base.Start();
        collector = GameLogic.Instance?.GetComponent<GameModeCollector>();
    }

    protected override void Update()
    {
        var race = GameLogic.Instance;
        if (race is not null && race.GameState == GameState.Racing)
        {
            time += Time.DeltaTime;
            if (IsRaceMode(race.GameMode))
            {
                StepSplineTravel();
                if (isRacing && !KnockedOut) DistanceTraveled = distancetraveled;
            }
        }
        if (collector.Alive() && collector_target_check_timer > 0.5f)
        {
            collector!.FindBestCollectible(Transform);
            collector_target_check_timer = 0f;
        }
        collector_target_check_timer += Time.DeltaTime;
    }

    /// <summary>
    /// The start fly-by: a copy of the race's start-camera template at the car plays one of its four clips with the
    /// main camera riding on it; when the clip ends the race camera takes over from where the fly-by left the
    /// camera. A second request while one runs is dropped.
    /// </summary>
    public IEnumerator StartCamera()
    {
        if (startCameraRunning)
        {
            startCameraRunning = false;
            yield break;
        }
        startCameraRunning = true;
        var cam = GetComponentInChildren<CarCamera>(includeInactive: true);
        if (cam is not null && cam.GameObject != GameObject) cam.GameObject.SetActive(false);
        else if (cam is not null) cam.Enabled = false;

        var main = Camera.Main;
        var template = GameLogic.Instance?.StartCamera;
        GameObject? copy = template.Alive() ? Instantiate(template!, Transform.Position, Transform.Rotation) : null;
        UiAnimator? animator = copy?.GetComponentInChildren<UiAnimator>();
        string trigger = "start0" + Rng.Shared.Range(1, 5);
        Log.Info(trigger);
        bool playing = animator is not null && animator.SetTrigger(trigger);
        if (copy is null) Log.Warning("DriverPlayer: the race has no start-camera template; the race camera takes over at once");
        else if (!playing) Log.Warning($"DriverPlayer: the start camera has no clip for '{trigger}'; the race camera takes over at once");

        Vector3 handOver = main.Alive() ? main!.Transform.Position : Transform.Position;
        var rig = copy?.Transform.Find("CamRotCenter/Camera");
        if (playing && main.Alive() && rig is not null)
        {
            main!.Transform.SetParent(rig, false);
            main.Transform.LocalPosition = Vector3.Zero;
            main.Transform.LocalRotation = Quaternion.Identity;
            float limit = (animator!.CurrentClip?.Length ?? 0f) + FlyByGrace, waited = 0f;
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                waited += Time.DeltaTime;
                if (!animator.Alive() || animator.NormalizedTime >= 1f - Time.DeltaTime || waited > limit) break;
            }
            if (main.Alive()) handOver = main.Transform.Position;
        }
        if (main.Alive() && main!.Transform.Parent is not null) main.Transform.SetParent(null, true);
        if (copy.Alive()) Destroy(copy!);

        if (cam.Alive())
        {
            if (cam!.GameObject != GameObject) cam.GameObject.SetActive(true);
            else cam.Enabled = true;
            cam.lastPos = handOver;
            cam.camPos = handOver;
            cam.SetTarget(Transform);
            if (main.Alive()) main!.Transform.LookAt(Transform.Position);
        }
        startCameraRunning = false;
    }
}
