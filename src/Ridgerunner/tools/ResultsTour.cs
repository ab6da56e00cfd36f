namespace Ridgerunner.Tools;

/// <summary>
/// Puts the end-of-race screens on the screen tour: a quick race on the first map is started, its countdown cut
/// short and its end scripted (the player first, one opponent second, the others still driving), and game time
/// runs fast until the screen of each stop is up: the place, the results, the level-end panel, the pause panel's
/// confirmation and the rate-us prompt.
/// </summary>
public static class ResultsTour
{
    public enum Step { PreResults, Results, LevelEnd, PauseConfirm, RateUs }

    public static void Register()
    {
        ScreenTour.Register("Race-PreResults", () => Open(Step.PreResults), 150);
        ScreenTour.Register("Race-Results", () => Open(Step.Results), 150);
        ScreenTour.Register("Race-LevelEnd", () => Open(Step.LevelEnd), 150);
        ScreenTour.Register("Race-PauseConfirm", () => Open(Step.PauseConfirm), 150);
        ScreenTour.Register("Race-RateUs", () => Open(Step.RateUs), 150);
    }

    private static void Open(Step step)
    {
        var s = GameSettings.Instance;
        s.GameType = GameType.QUickRace;
        s.GameMode = GameMode.Race;
        s.mapPath = MapScenes.Names[1];
        s.raceTrack = 0;
        s.laps = 1;
        s.NumberOfDrivers = 4;
        Z3KQuickRaceSelection.LeagueSelected = Z3KQuickRaceLeague.BeginnerLeague;
        Z3KQuickRaceSelection.currentRace = 0;
        // The third first place asks for a rating.
        Ridgerunner.Engine.Storage.Prefs.SetInt(GameLogic.RateWinCountKey, step == Step.RateUs ? 2 : 100);
        SceneManager.LoadScene(s.mapPath);
        var go = new GameObject("ResultsTour");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Runner>().Target = step;
    }

    private sealed class Runner : Component
    {
        public Step Target;
        private bool ended, done;

        protected override void Update()
        {
            var race = GameLogic.Instance;
            if (done)
            {
                Destroy(GameObject);
                return;
            }
            if (race is null) return;
            if (race.GameState == GameState.Starting && race.countDown > 0.1f) race.countDown = 0.05f;
            if (race.GameState != GameState.Racing && !ended) return;
            if (Target == Step.PauseConfirm)
            {
                race.OnPause(true);
                race.OnMenuFromPause();
                FindObjectOfType<ResultsScreensRoot>()?.OpenConfirm(RaceTexts.ConfirmHome.Get());
                done = true;
                return;
            }
            if (!ended)
            {
                ended = true;
                var player = race.PlayerVehicle!;
                var others = race.vehicles.Where(v => v != player).ToList();
                player.time = 83.25f;
                player.DistanceTraveled = 1f;
                player.RacePosition = 1;
                race.finished.Clear();
                race.finished.Add(player);
                if (others.Count > 0)
                {
                    others[0].isRacing = false;
                    others[0].time = 86.9f;
                    others[0].RacePosition = 2;
                    race.finished.Add(others[0]);
                }
                for (int i = 1; i < others.Count; i++) others[i].DistanceTraveled = 0.9f - 0.12f * i;
                race.GameOver();
                if (Target != Step.PreResults) Time.TimeScale = 8f;
                return;
            }
            if (Target == Step.PreResults)
            {
                // Game time stops with the place on show (the next race scene starts time again).
                if (race.GameState == GameState.Ended) { Time.TimeScale = 0f; done = true; }
                return;
            }
            if (race.ResultsPanel is { } results && results.GameObject.ActiveSelf)
            {
                Time.TimeScale = 1f;
                // The end of a race asks for an interstitial; the tour shows the screens under it.
                foreach (var ad in FindObjectsOfType<Services.LocalAdOverlay>(includeInactive: true)) Destroy(ad.GameObject);
                if (Target == Step.LevelEnd) race.OnShowLEScreen();
                done = true;
            }
        }
    }
}
