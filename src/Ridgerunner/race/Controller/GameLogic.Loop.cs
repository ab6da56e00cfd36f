using System.Collections;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>
/// The race state machine and the per-frame work: the countdown with the announcer, the standings, the end of the
/// race and the delayed results, the back key, the compass and world arrow, the wrap of the player's car across the
/// tiled world, the speed readout, pause and resume, and the restart.
/// </summary>
public partial class GameLogic
{
    /// <summary>Seconds of game time between the end of a race and the results screen.</summary>
    public const float ResultsDelay = 3f;
    /// <summary>Seconds of real time a resume waits before the race goes on.</summary>
    public const float ResumeDelay = 0.5f;

    private Coroutine? resultsRoutine;
    private bool resumePending;

    protected override void Update()
    {
        switch (gameState)
        {
            case GameState.Starting:
                CareerRewad = 0;
                if (DistanceLabel.Alive()) DistanceLabel!.Enabled = false;
                RefreshCountDown();
                UpdatePositionsLabel();
                gameendedonce = false;
                break;
            case GameState.Racing:
                // Once "GO!" has been reached the countdown is over: running it again at exactly 0 would announce
                // the race a second time.
                if (countDown > 0f) RefreshCountDown();
                if (DistanceLabel.Alive())
                {
                    DistanceLabel!.Enabled = true;
                    DistanceLabel.Value = PlayerProfile.Instance.GetDistance(Distance);
                }
                UpdatePositionsLabel();
                break;
            case GameState.Ending:
                Announce(GameState.Ending);
                UpdateResults();
                SetShown(Rescue, false);
                resultsRoutine = StartCoroutine(ShowResultsLater());
                gameState = GameState.Ended;
                break;
            case GameState.Ended:
                if (!gameendedonce)
                {
                    gameendedonce = true;
                    SetShown(PreResultsPanel, true);
                    SetShown(CompassPanel, false);
                    SetShown(WorldArrow, false);
                    SetParentShown(TopInfoLabel, false);
                    SetShown(playerSpeedPanel, false);
                }
                break;
        }

        // The back key, unless a popup is up or a panel of its own has already taken it this frame.
        if (!Z3KDR.ignoreEscape && gameState is GameState.Paused or GameState.Racing && BackKey.TryConsume())
        {
            if (gameState == GameState.Paused) OnResume();
            else OnPause(true);
        }

        if (gameState is GameState.Ending or GameState.Ended or GameState.Paused) return;

        UpdateCompass();
        WrapPlayerCar();
        UpdateSpeed();
        HoldLostCars();
    }

    /// <summary>Depth below the ground at which a car counts as lost: it has left the ground of the tiled world.</summary>
    public const float LostDepth = 50f;

    /// <summary>Cars that left the race world's ground (or were knocked out) and are held still since.</summary>
    public readonly List<Driver> lostCars = new();

    /// <summary>
    /// A knocked-out car or one that has fallen off the race world's ground is held where it is rather than left
    /// falling for ever; each is counted once in <see cref="lostCars"/> (knocked-out cars are not "lost").
    /// </summary>
    private void HoldLostCars()
    {
        var world = TerrainManager;
        foreach (var r in vehicles)
        {
            if (!r.Alive() || r == PlayerVehicle) continue;
            var body = r.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>();
            if (body is null || body.IsKinematic) continue;
            var p = r.Transform.Position;
            bool fallen = world is not null && p.Y < world.GetHeight(p.X, p.Z) - LostDepth;
            if (!fallen && !r.KnockedOut) continue;
            if (fallen && !lostCars.Contains(r))
            {
                lostCars.Add(r);
                Log.Warning($"GameLogic: car '{r.Name}' ({r.identifier}) left the race world's ground at {p}; it is held there");
            }
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
            heldCars.Add(body);
        }
    }

    private readonly List<Ridgerunner.Engine.Physics.Rigidbody> heldCars = new();

    /// <summary>Cars held still by <see cref="HoldLostCars"/> move again (a restart places them anew).</summary>
    private void ReleaseHeldCars()
    {
        foreach (var b in heldCars)
            if (b.Alive()) b.IsKinematic = false;
        heldCars.Clear();
    }

    // ---- countdown ----

    /// <summary>
    /// One step of the start countdown: "3", "2", "1" with their voices at whole seconds, "GO!" in the last
    /// second, and the race starts when it runs out. Each number is announced once, whatever the frame times.
    /// </summary>
    public void RefreshCountDown()
    {
        countDown -= Time.DeltaTime;
        float c = countDown;
        SetShown(Rescue, false);
        SetShown(CameraChangedButton, false);
        SetShown(autoBut, false);
        SetShown(CompassPanel, false);
        SetShown(WorldArrow, false);
        SetShown(CountDownPanel, true);
        if (c <= 0f)
        {
            SetShown(CountDownPanel, false);
            SetShown(Rescue, true);
            SetShown(CameraChangedButton, true);
            SetShown(autoBut, true);
            SetShown(PauseButton, true);
            bool compass = gameMode != GameMode.Freeride;
            SetShown(CompassPanel, compass);
            SetShown(WorldArrow, compass);
            gameState = GameState.Racing;
            GameStateChanged();
        }
        else if (c <= 1f)
        {
            if (countdownlastnumber != 0) Say(eVoices.Go);
            countdownlastnumber = 0;
            CountDownPanel?.GetComponent<Ridgerunner.Engine.Ui.UiAnimator>()?.SetTrigger("fadeoutstart");
            SetShown(PositionsLabel, false);
            SetParentShown(TopInfoLabel, gameMode != GameMode.Freeride);
            SetShown(playerSpeedPanel, true);
        }
        else if (c <= 4f)
        {
            // The number on show is the next whole second up (3 during 3..2, and so on); it is said once, when it
            // first shows, and remembered as said.
            int shown = (int)MathF.Ceiling(c) - 1;
            if (shown < 1) shown = 1;
            if (shown > 3) shown = 3;
            if (countdownlastnumber != shown)
                Say(shown switch { 3 => eVoices.Three, 2 => eVoices.Two, _ => eVoices.One });
            countdownlastnumber = shown;
        }
        if (CountDownLabel.Alive())
            CountDownLabel!.Value = c <= 1f ? RaceTexts.Go.Get() : CountDownDigit(c);
    }

    /// <summary>The digit the countdown shows with <paramref name="c"/> seconds left: 3 above 3 s, then 2, then 1.</summary>
    public static string CountDownDigit(float c)
    {
        int shown = Math.Clamp((int)MathF.Ceiling(c) - 1, 1, 3);
        return shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Say(eVoices line)
    {
        if (Voices.Alive()) Voices!.PlayEvent(line, 0f);
    }

    // ---- compass, world wrap, speed ----

    private void UpdateCompass()
    {
        var player = PlayerVehicle;
        var target = player?.Target;
        if (player is null || !target.Alive() || !WorldArrow.Alive()) return;
        var tp = target!.Position;
        Distance = Vector3.Distance(tp, player.Transform.Position);
        var arrow = WorldArrow!.Transform;
        arrow.LookAt(new Vector3(tp.X, arrow.Position.Y - 0.15f, tp.Z));
        float f = Mathx.ToEuler(arrow.LocalRotation).Y;
        var (yaw, useArrow, up) = CompassNeedle(f);
        if (CompassTargetIndicator.Alive())
            CompassTargetIndicator!.Sprite = useArrow ? CompasstargetSpriteArrow : CompasstargetSprite;
        if (GUIArrow.Alive()) GUIArrow!.LocalRotation = Mathx.Euler(0f, 0f, -yaw);
        if (Compass.Alive() && Camera.Main is { } main)
            Compass!.Rotation = Mathx.Euler(0f, 0f, Mathx.ToEuler(main.Transform.Rotation).Y);
        if (GUIArrowTarget.Alive())
            GUIArrowTarget!.LocalRotation = up.Y < 0f ? Mathx.Euler(0f, 0f, 180f) : Quaternion.Identity;
    }

    /// <summary>
    /// The compass needle for an arrow yaw <paramref name="f"/> (degrees): within 50° of straight ahead it points
    /// there with the plain marker; beyond, it stops at 50° or 310° and the marker shows the arrow picture (turned
    /// over on the left side).
    /// </summary>
    public static (float yaw, bool arrow, Vector3 up) CompassNeedle(float f)
    {
        f %= 360f;
        if (f < 0f) f += 360f;
        if (f < 180f && f > 50f) return (50f, true, Mathx.Up);
        if (f >= 180f && f < 310f) return (310f, true, Mathx.Down);
        return (f, false, Mathx.Up);
    }

    /// <summary>
    /// The world is endless for the player: a car past half the map's size on x or z is moved by one map size back
    /// into the centre tile, keeping its height and velocity.
    /// </summary>
    private void WrapPlayerCar()
    {
        var player = PlayerVehicle;
        var world = TerrainManager;
        if (player is null || world is null) return;
        var size = world.TerrainSize;
        var p = player.Transform.Position;
        float x = WrapAxis(p.X, size.X), z = WrapAxis(p.Z, size.Y);
        if (x == p.X && z == p.Z) return;
        var moved = new Vector3(x, p.Y, z);
        var body = player.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>();
        if (body is not null) body.Teleport(moved, player.Transform.Rotation, keepVelocity: true);
        else player.Transform.Position = moved;
    }

    /// <summary>One coordinate folded back into −size/2 .. size/2 by one period.</summary>
    public static float WrapAxis(float v, float size)
    {
        if (!(size > 0f)) return v;
        if (v > size / 2f) v -= size;
        if (v < -size / 2f) v += size;
        return v;
    }

    private void UpdateSpeed()
    {
        var player = PlayerVehicle;
        if (player is null) return;
        var body = player.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>();
        float v = body is null ? 0f : body.Velocity.Length();
        var profile = PlayerProfile.Instance;
        if (playerSpeed.Alive()) playerSpeed!.Value = profile.GetSpeed(v, true);
        if (playerSpeed2.Alive()) playerSpeed2!.Value = profile.GetSpeed(v, false);
    }

    // ---- pause and resume ----

    /// <summary>Pauses the race: game time stops, the controls and the compass hide and the pause panel shows.</summary>
    public void OnPause(bool sendGA)
    {
        if (sendGA) Z3KAnalyticsHelper.LogEvent("Pause Button");
        Input.MultiTouchEnabled = false;
        SetShown(Rescue, false);
        gameState = GameState.Paused;
        Time.TimeScale = 0f;
        if (InputManager.Instance is { } input) SetShown(input.InputHolder, false);
        SetShown(CompassPanel, false);
        SetShown(WorldArrow, false);
        SetShown(PausePanel, true);
        GameStateChanged();
        if (sendGA) startSource = "Pause";
    }

    /// <summary>Resumes the race half a second of real time later; further requests in that wait are ignored.</summary>
    public void OnResume()
    {
        BannerRule();
        if (resumePending) return;
        resumePending = true;
        StartCoroutine(ResumeLater());
    }

    private IEnumerator ResumeLater()
    {
        float start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < ResumeDelay) yield return null;
        resumePending = false;
        // A restart or the end of the race in the meantime has taken the race elsewhere.
        if (gameState != GameState.Paused) yield break;
        Input.MultiTouchEnabled = true;
        Time.TimeScale = defaultTimeScale;
        gameState = GameState.Racing;
        if (InputManager.Instance is { } input) SetShown(input.InputHolder, true);
        bool compass = gameMode != GameMode.Freeride;
        SetShown(CompassPanel, compass);
        SetShown(WorldArrow, compass);
        SetShown(PausePanel, false);
        SetShown(Rescue, true);
        GameStateChanged();
    }

    // ---- end of the race ----

    /// <summary>
    /// The mode has decided the race: it ends, the standings are written a last time and the interstitial is asked
    /// for. Only a running race can end; a second call does nothing.
    /// </summary>
    public void GameOver()
    {
        if (gameState != GameState.Racing)
        {
            Log.Info($"GameOver in {gameState}: the race is not running; ignored");
            return;
        }
        SetShown(WrongCheckpoint, false);
        SetShown(IngameMessage, false);
        gameState = GameState.Ending;
        GameStateChanged();
        UpdatePositionsLabel();
        SetShown(RewardPanel, false);
        SetShown(PausePanel, false);
        SetShown(PauseButton, false);
        SetShown(PositionsLabel, false);
        timeSinceStart = 0f;
        TivroSdk.Instance.ShowInterstitial();
    }

    private IEnumerator ShowResultsLater()
    {
        yield return new WaitForSeconds(ResultsDelay);
        SetShown(PreResultsPanel, false);
        Z3KAdHelper.ShowBanner();
        if (carCamera.Alive()) carCamera!.Enabled = false;
        if (Camera.Main is { } main) main.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        SetShown(ResultsPanel, true);
        startSource = "Interim";
        OnResultsShown();
        // A win is a final place of 1 to 3; a score race or a knock-out leaves the player's race position at 0.
        if (posi is >= 1 and <= 3) Z3KHelper.WinCount += 1;
        Z3KAdHelper.ShowBanner();
        resultsRoutine = null;
    }

    // ---- start again ----

    /// <summary>Starts the same race again: the cars back on their spawn points, a new countdown.</summary>
    public void StartGame()
    {
        OnRaceStarting();
        if (!isFromLoading) OnRaceStartAnalytics();
        CountDownPanel?.GetComponent<Ridgerunner.Engine.Ui.UiAnimator>()?.SetTrigger("default1");
        SpawnVehicles();
        gameState = GameState.Starting;
        GameStateChanged();
        SetShown(PositionsLabel, false);
        timeSinceStart = 0f;
        WriteProgressText(atCreation: false);
        if (gameMode == GameMode.Freeride) SetParentShown(TopInfoLabel, false);
        SetShown(RewardPanel, false);
        SetShown(PausePanel, false);
        SetShown(PauseButton, false);
        isFromLoading = false;
    }

    /// <summary>A race starts again in this scene: what the results kept of the last one is forgotten.</summary>
    partial void OnRaceStarting();

    /// <summary>Restarts the race from the pause panel or the results: every score, lap and place back to 0.</summary>
    public void RestartGame()
    {
        BannerRule();
        if (resultsRoutine is not null)
        {
            StopCoroutine(resultsRoutine);
            resultsRoutine = null;
        }
        resumePending = false;
        Time.TimeScale = defaultTimeScale;
        SetShown(WrongCheckpoint, false);
        SetShown(IngameMessage, false);
        finished.Clear();
        ReleaseHeldCars();
        foreach (var r in vehicles)
        {
            if (!r.Alive()) continue;
            r.Score = 0;
            r.currentLap = 0;
            r.RacePosition = 0;
            r.isRacing = true;
        }
        UpdatePositionsLabel();
        countdownlastnumber = 4;
        countDown = CountDownSeconds;
        StartGame();
        if (carCamera.Alive())
        {
            carCamera!.Reset();
            carCamera.Enabled = true;
        }
        SetShown(PreResultsPanel, false);
        SetShown(ResultsPanel, false);
        if (ResultsPanel.Alive() && ResultsPanel!.Transform.Find("Results") is { } results) results.GameObject.SetActive(true);
        BannerRule();
    }

    /// <summary>The camera button: hood → roof → chase → hood.</summary>
    public void OnCameraChange()
    {
        Z3KAnalyticsHelper.LogEvent("Camera Button");
        if (!carCamera.Alive()) return;
        carCamera!.Type = carCamera.Type switch
        {
            CameraType.Hood => CameraType.Roof,
            CameraType.Roof => CameraType.Chase,
            _ => CameraType.Hood,
        };
        Z3KAnalyticsHelper.LogEvent("Camera View Screen", carCamera.Type.ToString());
    }
}
