using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// A three-page promotion carousel with a quit question: each 9-second cycle shows page 0 for 3 s, slides to
/// page 1, then to page 2, and jumps back. The cycle runs on game time, a slide moves by real time. It needs
/// three promoted games; with fewer it stays hidden. Review counts are never invented: that line stays empty.
/// </summary>
public sealed class UISdkInterstitial : Component
{
    public const float PageOffset = 892f;
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    public Transform? content;
    public float distance;
    public float bounceFri = 3000f;
    public float time;
    public Image? dot1, dot2, dot3;
    public RawImage?[] pop_image = [];
    public RawImage? pop_icon;
    public Text? pop_name, pop_pinglun;
    public Text?[] pinglunNum = new Text?[3];

    public static UISdkInterstitial? Instance;
    public static int _index;

    static UISdkInterstitial()
    {
        EngineLoop.Resetting += () =>
        {
            Instance = null;
            _index = 0;
        };
    }

    protected override void Start() => Instance = this;

    protected override void OnEnable()
    {
        if (MoreGames.count < 3)
        {
            Log.Info("Not enough promoted games for the carousel; it stays hidden");
            GameObject.SetActive(false);
            return;
        }
        time = 0f;
        foreach (var t in pinglunNum)
            if (t is not null) t.Value = "";
        Invoke(nameof(ShowFirstPage), 0.1f);
    }

    private void ShowFirstPage()
    {
        for (int i = 0; i < pop_image.Length; i++)
            if (pop_image[i] is { } img) img.Texture = MoreGames.GetBannerTexture(i);
        distance = PageOffset;
        _index = 0;
        if (content is not null) content.LocalPosition = new Vector3(PageOffset, 0f, 0f);
        Dots(0);
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        _index = 0;
        time = 0f;
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        float dr = Time.UnscaledDeltaTime;
        if (time > 3f && distance > 0f)
        {
            distance = Math.Max(distance - dr * bounceFri, 0f);
            Dots(1);
            _index = 1;
        }
        if (time > 6f && time < 9f)
        {
            distance = Math.Max(distance - dr * bounceFri, -PageOffset);
            Dots(2);
            _index = 2;
        }
        if (time > 9f)
        {
            distance = PageOffset;
            Dots(0);
            time = 0f;
            _index = 0;
        }
        if (content is not null) content.LocalPosition = new Vector3(distance, 0f, 0f);
        if (pop_icon is not null) pop_icon.Texture = MoreGames.GetBannerIconTexture(_index);
        if (pop_name is not null) pop_name.Value = MoreGames.GetBannerTitle(_index);
        if (pop_pinglun is not null) pop_pinglun.Value = _index < pinglunNum.Length ? pinglunNum[_index]?.Value ?? "" : "";
    }

    private void Dots(int current)
    {
        if (dot1 is not null) dot1.Color = current == 0 ? Grey : White;
        if (dot2 is not null) dot2.Color = current == 1 ? Grey : White;
        if (dot3 is not null) dot3.Color = current == 2 ? Grey : White;
    }

    public void OpenBigURL() => MoreGames.Instance?.ClickSpecialUrl(_index);
    public void OpenCurBannerUrl(GameObject? obj) => MoreGames.Instance?.ClickSpecialUrl(_index);
    public void QuitGame_BtnNo() => GameObject.SetActive(false);
    public void OnBtnCloseClick(GameObject? obj) => GameObject.SetActive(false);
    public void QuitGame_BtnYes() => Application.Quit();
    public void QuitGame_BtnMoreGame() => TivroSdk.Instance.OpenMoreGame();
    public void OnDownloadClick() { }
}

/// <summary>A grid of promoted games: each slot shows one entry, slots past the catalogue are hidden.</summary>
public sealed class UISdkMoreGame : Component
{
    /// <summary>The grid's slots; each has "Icon", "Title" and "Des" children and is named four characters and its index.</summary>
    public GameObject?[] allIconObj = [];

    protected override void Start()
    {
        for (int i = 0; i < allIconObj.Length; i++)
        {
            var slot = allIconObj[i];
            if (slot is null) continue;
            if (i >= MoreGames.count)
            {
                slot.SetActive(false);
                continue;
            }
            if (slot.Transform.Find("Icon")?.GetComponent<RawImage>() is { } icon) icon.Texture = MoreGames.GetNormalIconTexture(i);
            if (slot.Transform.Find("Title")?.GetComponent<Text>() is { } title) title.Value = MoreGames.GetMoreGameTitle(i);
            if (slot.Transform.Find("Des")?.GetComponent<Text>() is { } des) des.Value = MoreGames.GetMoreGameDes(i);
        }
    }

    /// <summary>Opens the game of the clicked slot, whose index follows the slot name's first four characters.</summary>
    public void ClickIconURL(GameObject? obj)
    {
        string name = obj?.Name ?? "";
        if (name.Length <= 4 || !int.TryParse(name.AsSpan(4), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int idx))
        {
            Log.Warning("Promotion slot without a number: " + name);
            return;
        }
        MoreGames.Instance?.ClickUrl(idx);
    }

    public void OnBtnCloseClick() => MoreGames.Instance?.CloseMoreGames();
}
