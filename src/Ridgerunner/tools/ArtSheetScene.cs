using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tools;

/// <summary>
/// Every named picture of the menus on one scrolling sheet, each with its name: for looking over the art
/// (drawn and rendered) in one place. Arrows, the d-pad or the mouse wheel scroll it.
/// </summary>
public static class ArtSheetScene
{
    public const string SceneName = "ArtSheet";

    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        ScreenTour.Register(SceneName, () => SceneManager.LoadScene(SceneName));
    }

    private static void Build()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var bg = UiFactory.CreatePanel(canvas.Transform, "Backdrop", UiStyle.Backdrop, 0f, shadow: false);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;
        var title = UiFactory.CreateTitle(canvas.Transform, "Title", "MENU ART", UiStyle.HeadingSize);
        title.Alignment = TextAnchor.MiddleLeft;
        title.RectTransform.StretchTop(56, 24, 8);

        var view = UiFactory.CreateScrollView(canvas.Transform, "Sheet");
        view.GetComponent<RectTransform>()!.Stretch(new RectOffset(16, 16, 70, 16));
        view.Horizontal = false;
        view.GameObject.AddComponent<NavigationScope>();
        var content = view.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(144, 132);
        grid.Spacing = new Vector2(8, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 8;
        var ids = GamePictures.ScreenPictureIds().Concat(GamePictures.DataPictureIds()).Distinct().ToList();
        int rows = (ids.Count + 7) / 8;
        content.SizeDelta = new Vector2(0, rows * 140);
        foreach (var id in ids)
        {
            var cell = UiFactory.CreatePanel(content.Transform, id.Replace('/', '_'), UiStyle.Panel, UiStyle.SmallRadius, shadow: false);
            // Cells are buttons only so the keyboard and pad can walk (and so scroll) the sheet.
            var b = cell.GameObject.AddComponent<Button>();
            b.TargetGraphic = cell;
            var sprite = Pictures.Get(id);
            var img = UiFactory.CreateImage(cell.Transform, "Picture", sprite, Color.White);
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            img.RectTransform.Stretch(new RectOffset(10, 10, 8, 34));
            var label = UiFactory.CreateText(cell.Transform, "Name", id, 12, TextAnchor.MiddleCenter, UiStyle.TextMuted);
            label.Wrap = false;
            label.Ellipsis = true;
            label.RectTransform.StretchBottom(26, 6, 4);
        }
    }
}
