using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tools;

/// <summary>
/// Puts the player's controls and race camera on a car outside a race (the test drive): a racer on the car, the
/// on-screen controls with their input component, and the chase camera. F2 cycles the control schemes (touch
/// arrows, tilt, on-screen wheel, keyboard, game controller); C or the camera button cycles the views. The car's
/// own keyboard driver, if it has one, is switched off so the racer is the car's only driver.
/// </summary>
public sealed class ControlsRig : Component
{
    /// <summary>The order F2 walks the schemes in.</summary>
    public static readonly InputType[] SchemeCycle =
        { InputType.TouchAll, InputType.GyroTouchGas, InputType.WheelTouchGas, InputType.Keyboard, InputType.Controller };

    public InputManager? Input;
    public CarCamera? Camera;
    private TestDriveCamera[] followCameras = Array.Empty<TestDriveCamera>();
    private FreeCam? freeCam;
    private Text? banner;
    private Outline? bannerOutline;
    private float bannerOutlineAlpha;
    private float bannerTime;

    /// <summary>Drives <paramref name="car"/> with the player's controls and follows it with the race camera.</summary>
    public static ControlsRig Attach(GameObject car)
    {
        if (car.GetComponent<Driver>() is null) car.AddComponent<Driver>();
        foreach (var local in car.GetComponentsInChildren<CarControlLocal>(includeInactive: true))
        {
            local.Enabled = false;
            Log.Info($"Test drive: the keyboard driver on '{car.Name}' is off; the player's controls drive the car");
        }
        var camera = car.GetComponent<CarCamera>();
        if (camera is null)
        {
            camera = car.AddComponent<CarCamera>();
            // The test drive's framing: a little further back, looking over the roof.
            camera.distance = 5.2f;
            camera.height = 1.8f;
            camera.targetOffset = new Vector3(0f, 1.1f, 0f);
        }
        camera.Type = PlayerProfile.Instance.LastCamera;
        // The scene's own follow camera gives way to the race camera.
        var follow = FindObjectsOfType<TestDriveCamera>(includeInactive: true).Where(f => f.target == car.Transform).ToArray();
        foreach (var f in follow) f.Enabled = false;
        var hud = RaceControlsHud.Build();

        var rig = hud.Canvas.GameObject.AddComponent<ControlsRig>();
        rig.Input = hud.Input;
        rig.Camera = camera;
        rig.followCameras = follow;
        rig.freeCam = follow.Select(f => f.GetComponent<FreeCam>()).FirstOrDefault(f => f is not null);
        hud.CameraButton.OnClick.AddListener(rig.NextCamera);
        rig.banner = UiFactory.CreateText(hud.Canvas.Transform, "SchemeBanner", "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Text);
        rig.banner.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0f, -120f), new Vector2(560f, 40f));
        rig.bannerOutline = rig.banner.GameObject.AddComponent<Outline>();
        rig.bannerOutlineAlpha = rig.bannerOutline.EffectColor.A;
        rig.Show($"{SchemeName(PlayerProfile.Instance.InputType)}   (F2 controls, C camera)");
        return rig;
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(KeyCode.F2)) NextScheme();
        if (Engine.Input.GetKeyDown(KeyCode.C)) NextCamera();
        // A free camera switched on by the scene takes the view and the keys (W/S fly it); when it is off again the
        // race camera and the controls take them back.
        if (!freeCam.Alive()) freeCam = Ridgerunner.Engine.Rendering.Camera.Main?.GetComponent<FreeCam>();
        bool flying = freeCam.Alive() && freeCam!.Enabled;
        if (Camera.Alive()) Camera!.Enabled = !flying;
        if (Input.Alive() && Input!.Enabled == flying)
        {
            Input.Enabled = !flying;
            if (flying && Input.PlayerCar.Alive())
            {
                Input.PlayerCar!.Throttle(0f);
                Input.PlayerCar.Steer(0f);
                Input.PlayerCar.HandBrake(0f);
            }
        }
        foreach (var f in followCameras)
            if (f.Alive()) f.Enabled = false;
        if (banner is not null && bannerTime > 0f)
        {
            bannerTime -= Time.UnscaledDeltaTime;
            FadeBanner(Mathx.Clamp01(bannerTime));
        }
    }

    /// <summary>The next control scheme of <see cref="SchemeCycle"/>, shown at once.</summary>
    public void NextScheme()
    {
        var profile = PlayerProfile.Instance;
        int i = Array.IndexOf(SchemeCycle, profile.InputType);
        profile.InputType = SchemeCycle[(i + 1) % SchemeCycle.Length];
        Input?.UpdateLayout();
        Show(SchemeName(profile.InputType));
    }

    /// <summary>Hood → roof → chase → hood.</summary>
    public void NextCamera()
    {
        if (Camera is null) return;
        Camera.Type = Camera.Type switch
        {
            CameraType.Hood => CameraType.Roof,
            CameraType.Roof => CameraType.Chase,
            _ => CameraType.Hood,
        };
        Show($"Camera: {Camera.Type}");
    }

    public static string SchemeName(InputType type) => type switch
    {
        InputType.TouchAll => "Touch arrows",
        InputType.GyroTouchGas => "Tilt (Q / E tilt the device)",
        InputType.WheelTouchGas => "Steering wheel",
        InputType.Keyboard => "Keyboard",
        InputType.Controller => "Game controller",
        _ => type.ToString(),
    };

    private void Show(string text)
    {
        if (banner is null) return;
        banner.Value = text;
        FadeBanner(1f);
        bannerTime = 3f;
    }

    /// <summary>
    /// Fades the banner text and its outline. The outline is four offset copies drawn under the letters: at the
    /// text's own alpha they show through the fading fill and the letters turn hollow, so the outline fades
    /// out well ahead of the fill (alpha to the fourth power overall).
    /// </summary>
    private void FadeBanner(float alpha)
    {
        banner!.Alpha = alpha;
        if (bannerOutline is not null)
            bannerOutline.EffectColor = bannerOutline.EffectColor with { A = bannerOutlineAlpha * alpha * alpha * alpha };
    }
}
