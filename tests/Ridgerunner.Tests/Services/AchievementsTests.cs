using Ridgerunner.Engine;
using Ridgerunner.Services;
using static Ridgerunner.Services.SocialHelper;

namespace Ridgerunner.Tests.Services;

public sealed class AchievementsTests : GameTest
{
    [Fact]
    public void Table_lines_are_read_by_name_and_bad_lines_are_skipped()
    {
        string table = "ROOKIE,CgkI rookie \r\n" +
                       " pro , id-pro,extra\n" +
                       "no comma here\n" +
                       ",empty-name\n" +
                       "amateur,\n" +
                       "6,by-number\n" +
                       " 99 ,undefined\n" +
                       "wheelie,unknown\n" +
                       "stars150,last\n" +
                       "\n";
        var items = ParseTable(table);
        Assert.Equal(
            [new AchievementItem(AchievementID.rookie, "CgkI rookie"), new AchievementItem(AchievementID.pro, " id-pro"),
             new AchievementItem(AchievementID.stars150, "last")],
            items);
        Assert.Equal(["Failed to parse: 6 by-number", "Failed to parse: 99  undefined", "Failed to parse: wheelie unknown"], Logs.Errors);
    }

    [Fact]
    public void Screen_opens_even_when_sign_in_fails_and_shows_what_was_reported()
    {
        var service = new FailingSignIn();
        AchievementsService.Current = service;
        var helper = SocialHelper.Instance;
        EngineLoop.Step();
        Assert.Contains("Failed to authenticate", Logs.Messages);
        helper.ShowAchievementsUI();
        Assert.Equal(1, service.Shown);
    }

    [Fact]
    public void Local_service_keeps_reported_progress_in_the_store()
    {
        var helper = SocialHelper.Instance;
        EngineLoop.Step();
        Assert.Contains("Authenticated, checking achievements", Logs.Messages);
        Assert.Contains("No achievements found", Logs.Messages);
        helper.ReportAchievementProgress("id-pro", 50);
        helper.ReportAchievementProgress("id-rookie", 100);
        helper.ReportAchievementProgress("id-pro", 20);   // never goes back
        Assert.Equal([new AchievementState("id-pro", 50), new AchievementState("id-rookie", 100)], LocalAchievements.Read());
        Assert.Contains("Successfully reported achievement progress id-rookie: 100", Logs.Messages);
    }

    private sealed class FailingSignIn : IAchievementsService
    {
        public int Shown;
        public void Authenticate(Action<bool> done) => done(false);
        public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => done([]);
        public void ReportProgress(string id, double progress, Action<bool> done) => done(false);
        public void ShowAchievementsUI() => Shown++;
    }
}

public sealed class AchievementsScreenTests : GameTest
{
    [Fact]
    public void Screen_lists_every_achievement_with_what_the_game_reported()
    {
        Ridgerunner.Engine.Storage.Resources.Override("Ach", "rookie,svc-rookie\npins100,svc-pins\n");
        var go = new GameObject("Social");
        go.SetActive(false);
        var helper = go.AddComponent<SocialHelper>();
        helper.AchievementsFileAndroid = "Ach";
        go.SetActive(true);
        EngineLoop.Step();
        helper.ReportAchievementProgress("svc-rookie", 100);
        helper.ReportAchievementProgress("svc-pins", 42.5);
        helper.ReportAchievementProgress("svc-unknown", 10);
        helper.ShowAchievementsUI();

        var screen = Assert.IsType<AchievementsScreen>(AchievementsScreen.Current);
        var rows = screen.Rows.ToDictionary(r => r.Title, r => r.Status);
        Assert.Equal(17 + 1, rows.Count);
        Assert.Equal("Unlocked", rows["Rookie"]);
        Assert.Equal("42 %", rows["Pins 100"]);
        Assert.Equal("Not yet", rows["Truck 4x4"]);
        Assert.Equal("10 %", rows["svc-unknown"]);

        var ui = new Ridgerunner.Engine.Ui.UiDriver();
        ui.Frame();
        Assert.True(ui.IsDrawn("Unlocked"));
        ui.PressBack();
        ui.Frame();
        Assert.Null(AchievementsScreen.Current);
    }
}
