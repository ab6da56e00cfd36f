using System.Collections;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Turns a paged race grid (six races a page) to the page of the last race the player has opened, a moment
/// after the grid is shown; hiding the grid turns it back to the first page.
/// </summary>
public class LastUnlockedScrollPage : Component
{
    public const int RacesPerPage = 6;
    public const float Delay = 0.25f;

    public ScrollSnap? scrollView;
    public GameType type = GameType.Career;
    public Z3KQuickRaceLeague league;

    private Coroutine? pending;

    /// <summary>The open stage of the grid (from 0): the career stage or the league's progress.</summary>
    public int Progress => type switch
    {
        GameType.Career => Career.StageUnlocked,
        GameType.QUickRace => league switch
        {
            Z3KQuickRaceLeague.ProLeague => Z3KQuickRaceSelection.PLStageUnlocked,
            Z3KQuickRaceLeague.MediumLeague => Z3KQuickRaceSelection.MLStageUnlocked,
            Z3KQuickRaceLeague.BeginnerLeague => Z3KQuickRaceSelection.BLStageUnlocked,
            _ => 0,
        },
        _ => 0,
    };

    /// <summary>The page (from 0) holding the race at <paramref name="progress"/>; damaged progress gives the first page.</summary>
    public static int PageOf(int progress) => Math.Max(0, progress) / RacesPerPage;

    protected override void OnEnable()
    {
        int page = PageOf(Progress);
        if (pending is not null) StopCoroutine(pending);
        pending = StartCoroutine(TurnLater(page));
    }

    private IEnumerator TurnLater(int page)
    {
        yield return new WaitForSecondsRealtime(Delay);
        pending = null;
        if (scrollView is not null && scrollView.GameObject.ActiveInHierarchy)
            scrollView.GoToPage(Math.Min(page, Math.Max(0, scrollView.PageCount - 1)));
    }

    protected override void OnDisable()
    {
        if (scrollView is not null) scrollView.GoToPage(0, false);
        if (pending is not null) StopCoroutine(pending);
        pending = null;
    }
}
