using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>One entry of the more-games list: picture, name, description and an install button.</summary>
public sealed class GameBox : Component
{
    public RawImage? gameImage;
    public Text? gameName;
    public Text? gameDescription;
    public Button? installButton;
    public RectTransform? buttomPosition;
    public int ID;

    /// <summary>Size of the picture's rectangle (used to size inline pictures).</summary>
    public Vector2 PictureSize => gameImage?.RectTransform.Size ?? Vector2.Zero;

    public void Initialize(GameBoxData data)
    {
        ID = data.ID;
        if (gameName is not null) gameName.Value = data.name ?? "";
        if (gameDescription is not null) gameDescription.Value = data.description ?? "";
        if (installButton is not null)
        {
            int id = ID;
            installButton.OnClick.RemoveAllListeners();
            installButton.OnClick.AddListener(() => OpenGameBoxDownloadUrl(id));
            // A game without a web link has nothing to install from.
            installButton.GameObject.SetActive(ServiceLinks.IsOpenable(data.downloadLink));
        }
    }

    /// <summary>Opens the install link of record <paramref name="id"/> (http and https only; the player clicked).</summary>
    public static void OpenGameBoxDownloadUrl(int id)
    {
        var list = MoreGamesPanelController.Instance?.dataDownloader?.gameBoxDataList;
        if (list is null || id < 0 || id >= list.Count) return;
        ServiceLinks.Open(list[id].downloadLink);
    }
}

/// <summary>A scene camera and whether its object was active when the panel opened.</summary>
public sealed class CameraConfig(Camera camera)
{
    public Camera camera = camera;
    public bool enabled;
}
