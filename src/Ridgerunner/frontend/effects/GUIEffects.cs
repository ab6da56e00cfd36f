/*
 * Start works out the fade step, finds which kind of UI element it sits on, settles the effect
 * switches and then launches a tween for each slide, scale and turn that is on. The fade has no
 * tween: FixedUpdate writes one shared alpha to the element's graphics and moves it a step at a
 * time. DismissNow plays the same offsets and scales as targets instead of starting points, turns
 * the other way, and schedules DestroyMe for each kind of effect in use. Turns repeat by naming a
 * method of this class as the tween's completion callback, so those methods are reached by name as
 * well as by call.
 */
using System.Collections;
using Ridgerunner.Engine.Tweening;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Animates one UI element as it comes into view, and on request as it is dismissed: a slide in from one of eight
/// screen edges or corners, a pop-up or reverse pop-up scale, a turn about one axis, and a fade of the element's
/// graphics. Each effect has its own switch, speed, delay and dismiss delay; <see cref="isRandom"/> replaces the
/// chosen effects by one picked at random. Slides, scales and turns are tweens; the fade is stepped here in every
/// physics step (it assumes 50 of them a second).
/// </summary>
public class GUIEffects : Component
{
    public const float StepsPerSecond = 50f;
    public const string NoAxisError = "You have not selected your axis to rotate in GUIEffects. Please select any one axis in the inspector on your GUI element.";

    /// <summary>
    /// Read only when isCommonParams is on; Start then writes these over every effect's own speed,
    /// delay, dismiss delay and bounce switch.
    /// </summary>
    public float commonSpeed = 1f, commonStartDelay, commonDismissDelay;
    public bool commonBounceBack;
    public float fadeSpeed = 1f, fadeDelay, fadeDismissDelay;
    public float fadeStartValue, fadeEndValue = 1f;
    public float positionEffectSpeed = 1f, positionEffectDelay, positionEffectDismissDelay;
    public bool isBounceBackPosition = true;
    public float scaleEffectSpeed = 1f, scaleEffectDelay, scaleEffectDismissDelay;
    public float popUpStartValue, reversePopUpStartValue = 5f;
    public bool isBounceBackScaleEffect = true;
    /// <summary>
    /// rotationDismissTime sets how long after the dismiss delay the element is removed; it is
    /// separate from the length of the turn, which comes from rotationSpeed.
    /// </summary>
    public float rotationSpeed = 1f, rotationDelay, rotationDismissDelay, rotationDismissTime = 1f;
    public bool isContinuosRotation;
    public bool axisX, axisY, axisZ;
    public bool isBounceBackRotation = true;
    public int numberOfRotations = 1, flipsPerRotation = 1;
    public float delayBetweenTwoRotation = 0.01f;
    /// <summary>
    /// Handed to the tweens only; the fade counts physics steps and does not read it.
    /// </summary>
    public bool ignoreTimeScale;
    public bool isDestroyOnDismiss;
    public bool isCommonParams, isPanel, isRandom;
    public bool isFade, isMoveFromBottom, isMoveFromLeft, isMoveFromRight, isMoveFromTop, isMoveFromTopRight, isMoveFromTopLeft,
        isMoveFromBottomRight, isMoveFromBottomLeft, isPopUp, isReversePopUp, isRotation;
    public GameObject[] dismissOnClick = Array.Empty<GameObject>();
    public bool isClickable;

    /// <summary>
    /// DetectKinds switches these on from the components it finds, and FixedUpdate uses them to
    /// decide which graphics to fade.
    /// </summary>
    public bool isButton, isText, isImage, isRawImage, isSlider, isScrollBar, isToggle, isInputField;
    /// <summary>
    /// Running state of the fade: the alpha now being written, the amount one step changes it, and
    /// the physics steps counted since the component began, which time fadeDelay.
    /// </summary>
    public float tempFadeAlpha, tempFadeAlphaAddition, tempFadeFrames;
    /// <summary>
    /// The direction of the fade rather than a sign that it has ended: false moves alpha towards
    /// fadeEndValue, true takes it back towards fadeStartValue.
    /// </summary>
    public bool fadeCompleted;
    public int tempNumberOfRotations;
    /// <summary>
    /// The amount of the next turn, shared by Start, DismissNow and the repeat callbacks, so a
    /// repeat takes whatever direction was set last.
    /// </summary>
    public Vector3 rotationVector;

    /// <summary>The random numbers of the random choice (the shared ones unless a test gives its own).</summary>
    public Rng Random = Rng.Shared;

    protected override void Start()
    {
        // With the default values the fade runs from 0 to 1 in 2 / 1 = 2 seconds, which is 100
        // steps of 0.01 each.
        tempFadeAlpha = fadeStartValue;
        // The step uses the element's own fade speed, before the common values are copied.
        tempFadeAlphaAddition = (fadeEndValue - fadeStartValue) / (TimeFor(fadeSpeed) * StepsPerSecond);
        DetectKinds();
        if (isCommonParams)
        {
            rotationSpeed = scaleEffectSpeed = positionEffectSpeed = fadeSpeed = commonSpeed;
            rotationDelay = scaleEffectDelay = positionEffectDelay = fadeDelay = commonStartDelay;
            rotationDismissDelay = scaleEffectDismissDelay = positionEffectDismissDelay = fadeDismissDelay = commonDismissDelay;
            isBounceBackPosition = isBounceBackScaleEffect = isBounceBackRotation = commonBounceBack;
        }
        // Must come before the loops below, because they read the switches this call clears and
        // sets.
        if (isRandom) ApplyRandomEffects();
        // The element's place when Start runs is where the slide ends, so it has to be laid out
        // before then; the offset is only where it comes from.
        foreach (var offset in SlideOffsets())
            Tween.MoveFrom(GameObject, Tween.Hash("position", offset, "islocal", true, "time", TimeFor(positionEffectSpeed),
                "delay", positionEffectDelay, "ignoretimescale", ignoreTimeScale).Ease(isBounceBackPosition ? "spring" : null));
        foreach (float v in ScaleStarts())
            Tween.ScaleFrom(GameObject, Tween.Hash("scale", new Vector3(v, v, v), "islocal", true, "time", TimeFor(scaleEffectSpeed),
                "delay", scaleEffectDelay, "ignoretimescale", ignoreTimeScale).Ease(isBounceBackScaleEffect ? "spring" : null));
        if (isRotation)
        {
            rotationVector = AxisVector(1f);
            Rotate(rotationDelay, isContinuosRotation ? nameof(WaitAndRotateContinuos) : nameof(WaitAndRotateNonContinuos));
        }
    }

    /// <summary>2 / speed seconds; a speed of 0 or less would never end, so it is instant (and logged).</summary>
    private static float TimeFor(float speed)
    {
        // Speed 0.5 gives 4 seconds and speed 4 gives half a second. NaN fails the first test and
        // infinity the second, so both take the instant path too.
        if (speed > 0f && float.IsFinite(speed)) return 2f / speed;
        Log.Warning($"GUIEffects: speed {speed} is not above 0; the effect is instant");
        return 0f;
    }

    /// <summary>
    /// Only ever switches kinds on, so one set beforehand stays set. The exclusions on isImage keep
    /// a button, scrollbar or input field from also being handled as a plain image, which would
    /// step the shared alpha twice in one physics step.
    /// </summary>
    private void DetectKinds()
    {
        bool button = GameObject.GetComponent<Button>() is not null, image = GameObject.GetComponent<Image>() is not null;
        bool scroll = GameObject.GetComponent<Scrollbar>() is not null, input = GameObject.GetComponent<InputField>() is not null;
        if (button && image) isButton = true;
        if (GameObject.GetComponent<Text>() is not null) isText = true;
        if (image && !button && !scroll && !input && !isPanel) isImage = true;
        if (GameObject.GetComponent<RawImage>() is not null) isRawImage = true;
        if (GameObject.GetComponent<Slider>() is not null) isSlider = true;
        if (scroll && image) isScrollBar = true;
        if (GameObject.GetComponent<Toggle>() is not null) isToggle = true;
        if (input && image) isInputField = true;
    }

    public void ApplyRandomEffects()
    {
        isRotation = isReversePopUp = isPopUp = isFade = false;
        isMoveFromBottom = isMoveFromLeft = isMoveFromRight = isMoveFromTop = false;
        isMoveFromTopRight = isMoveFromTopLeft = isMoveFromBottomRight = isMoveFromBottomLeft = false;
        // The draw starts at 2, which leaves the fade of case 1 out of the random choice.
        ApplyMe(Random.Range(2, 5));
    }

    public void ApplyMe(int n)
    {
        switch (n)
        {
            case 1: ApplyFadeForRandom(); break;
            case 2: ApplyMoveForRandom(); break;
            case 3: ApplyScaleForRandom(); break;
            case 4: ApplyRotationForRandom(); break;
        }
    }

    public void ApplyFadeForRandom() => isFade = true;

    public void ApplyMoveForRandom()
    {
        switch (Random.Range(1, 9))
        {
            case 1: isMoveFromBottom = true; break;
            case 2: isMoveFromLeft = true; break;
            case 3: isMoveFromRight = true; break;
            case 4: isMoveFromTop = true; break;
            case 5: isMoveFromBottomLeft = true; break;
            case 6: isMoveFromBottomRight = true; break;
            case 7: isMoveFromTopLeft = true; break;
            default: isMoveFromTopRight = true; break;
        }
    }

    public void ApplyScaleForRandom()
    {
        if (Random.Range(1, 3) == 1) isPopUp = true;
        else isReversePopUp = true;
    }

    public void ApplyRotationForRandom()
    {
        isRotation = true;
        switch (Random.Range(1, 4))
        {
            case 1: axisX = true; break;
            case 2: axisY = true; break;
            default: axisZ = true; break;
        }
    }

    /// <summary>The offset positions of the slides that are switched on.</summary>
    public IEnumerable<Vector3> SlideOffsets()
    {
        // Read once, before the first offset is handed out, so a tween started inside the caller's
        // loop cannot shift the later offsets. On a 1280 × 720 screen an element at (100, 50)
        // coming from the top left starts at (-1180, 770).
        var p = Transform.LocalPosition;
        float w = Screen.Width, h = Screen.Height;
        if (isMoveFromBottom) yield return p + new Vector3(0, -h, 0);
        if (isMoveFromLeft) yield return p + new Vector3(-w, 0, 0);
        if (isMoveFromRight) yield return p + new Vector3(w, 0, 0);
        if (isMoveFromTop) yield return p + new Vector3(0, h, 0);
        if (isMoveFromTopRight) yield return p + new Vector3(w, h, 0);
        if (isMoveFromTopLeft) yield return p + new Vector3(-w, h, 0);
        if (isMoveFromBottomRight) yield return p + new Vector3(w, -h, 0);
        if (isMoveFromBottomLeft) yield return p + new Vector3(-w, -h, 0);
    }

    /// <summary>
    /// The same values serve as the starting scale on entry and as the final scale on dismissal.
    /// </summary>
    private IEnumerable<float> ScaleStarts()
    {
        if (isPopUp) yield return popUpStartValue;
        if (isReversePopUp) yield return reversePopUpStartValue;
    }

    private bool AnySlide => isMoveFromBottom || isMoveFromLeft || isMoveFromRight || isMoveFromTop || isMoveFromTopRight
                             || isMoveFromTopLeft || isMoveFromBottomRight || isMoveFromBottomLeft;

    /// <summary>The turn in full turns per axis; with no axis chosen all three turn (and that is logged).</summary>
    private Vector3 AxisVector(float sign)
    {
        // Only one axis turns when several are chosen: X goes before Y, and Y before Z.
        float f = flipsPerRotation;
        if (axisX) return new Vector3(sign * f, 0, 0);
        if (axisY) return new Vector3(0, sign * f, 0);
        if (axisZ) return new Vector3(0, 0, sign * f);
        Log.Error(NoAxisError);
        return new Vector3(f, f, f);
    }

    /// <summary>
    /// The tween itself never loops; repeats come from the onComplete method, which lets
    /// delayBetweenTwoRotation pass between one turn and the next.
    /// </summary>
    private void Rotate(float delay, string onComplete) =>
        Tween.RotateBy(GameObject, Tween.Hash("amount", rotationVector, "time", TimeFor(rotationSpeed), "delay", delay, "looptype", "none",
            "easetype", isBounceBackRotation ? "spring" : "linear", "ignoretimescale", ignoreTimeScale, "oncomplete", onComplete));

    /// <summary>
    /// Names itself as the callback, so each finished turn starts another without a count.
    /// </summary>
    public void WaitAndRotateContinuos() => Rotate(delayBetweenTwoRotation, nameof(WaitAndRotateContinuos));

    public void WaitAndRotateNonContinuos()
    {
        // Called at the end of a turn, so the count includes the one just finished. With
        // numberOfRotations at 3, counts 1 and 2 each start another turn and 3 stops; values of 1
        // or less still give the first turn.
        tempNumberOfRotations++;
        if (tempNumberOfRotations >= numberOfRotations) return;
        Rotate(delayBetweenTwoRotation, nameof(WaitAndRotateNonContinuos));
        Log.Info(tempNumberOfRotations.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void FixedUpdate()
    {
        // Steps are counted even while the fade is off. A fadeDelay of 0.5 waits for 25 steps, and
        // the 25th is the first to write an alpha.
        tempFadeFrames += 1f;
        if (!isFade || tempFadeFrames < fadeDelay * StepsPerSecond) return;
        // The graphics are painted before Step, so the first write shows fadeStartValue exactly,
        // and all graphics of one element share the same alpha.
        if (isButton) { FadeOn(GameObject.GetComponent<Image>()); FadeOn(ChildText(Transform, 0)); Step(); }
        if (isText) { FadeOn(GameObject.GetComponent<Text>()); Step(); }
        if (isImage) { FadeOn(GameObject.GetComponent<Image>()); Step(); }
        if (isRawImage) { FadeOn(GameObject.GetComponent<RawImage>()); Step(); }
        // Relies on the order of the children: an image on the first, and one on the first child
        // of the second and of the third. Missing ones are skipped.
        if (isSlider)
        {
            FadeOn(ChildImage(Transform, 0));
            FadeOn(ChildImage(Child(Transform, 1), 0));
            FadeOn(ChildImage(Child(Transform, 2), 0));
            Step();
        }
        if (isScrollBar) { FadeOn(GameObject.GetComponent<Image>()); FadeOn(ChildImage(Child(Transform, 0), 0)); Step(); }
        if (isToggle)
        {
            FadeOn(ChildImage(Transform, 0));
            FadeOn(ChildImage(Child(Transform, 0), 0));
            FadeOn(ChildText(Transform, 1));
            Step();
        }
        if (isInputField)
        {
            FadeOn(GameObject.GetComponent<Image>());
            // The two texts are taken from the end of the child list, so children placed before
            // them do not matter. With a single child n - 2 is -1, which ChildText turns into
            // null.
            int n = Transform.ChildCount;
            FadeOn(ChildText(Transform, n - 2));
            FadeOn(ChildText(Transform, n - 1));
            Step();
        }
    }

    /// <summary>
    /// The limit is tested before the change, so alpha stops at the first value past it. The tests
    /// expect fadeStartValue to be the lower of the two ends.
    /// </summary>
    private void Step()
    {
        if (!fadeCompleted && tempFadeAlpha <= fadeEndValue) tempFadeAlpha += tempFadeAlphaAddition;
        else if (fadeCompleted && tempFadeAlpha >= fadeStartValue) tempFadeAlpha -= tempFadeAlphaAddition;
    }

    private void FadeOn(Graphic? g)
    {
        if (g is null) return;
        var c = g.Color;
        g.Color = new Ridgerunner.Engine.Rendering.Color(c.R, c.G, c.B, tempFadeAlpha);
    }

    /// <summary>
    /// Gives null for a missing parent or an index out of range, which lets the lookups be nested
    /// and FadeOn ignore whatever is not there.
    /// </summary>
    private static Transform? Child(Transform? t, int i) => t is not null && i >= 0 && i < t.ChildCount ? t.GetChild(i) : null;
    private static Image? ChildImage(Transform? t, int i) => Child(t, i)?.GameObject.GetComponent<Image>();
    private static Text? ChildText(Transform? t, int i) => Child(t, i)?.GameObject.GetComponent<Text>();

    /// <summary>
    /// With no effect switched on nothing is scheduled, so the element stays. With several, each
    /// schedules its own DestroyMe and the earliest one removes the element if isDestroyOnDismiss
    /// is set.
    /// </summary>
    public void DismissNow()
    {
        if (isFade)
        {
            StartCoroutine(FadeOut());
            // A fadeDismissDelay of 0.5 with fadeSpeed 2 calls DestroyMe after 0.5 + 1 = 1.5
            // seconds.
            Invoke(nameof(DestroyMe), fadeDismissDelay + TimeFor(fadeSpeed));
        }
        foreach (var offset in SlideOffsets())
            Tween.MoveTo(GameObject, Tween.Hash("position", offset, "islocal", true, "time", TimeFor(positionEffectSpeed),
                "delay", positionEffectDismissDelay, "ignoretimescale", ignoreTimeScale).Ease(isBounceBackPosition ? "easeInOutBack" : null));
        foreach (float v in ScaleStarts())
            Tween.ScaleTo(GameObject, Tween.Hash("scale", new Vector3(v, v, v), "islocal", true, "time", TimeFor(scaleEffectSpeed),
                "delay", scaleEffectDismissDelay, "ignoretimescale", ignoreTimeScale).Ease(isBounceBackScaleEffect ? "spring" : null));
        if (isRotation)
        {
            rotationVector = AxisVector(-1f);
            Rotate(rotationDismissDelay, nameof(WaitAndRotateNonContinuos));
            Invoke(nameof(DestroyMe), rotationDismissDelay + rotationDismissTime);
        }
        if (AnySlide) Invoke(nameof(DestroyMe), positionEffectDismissDelay + TimeFor(positionEffectSpeed));
        if (isPopUp || isReversePopUp) Invoke(nameof(DestroyMe), scaleEffectDismissDelay + TimeFor(scaleEffectSpeed));
    }

    private IEnumerator FadeOut()
    {
        yield return new WaitForSeconds(fadeDismissDelay);
        // From the next physics step on, Step lowers the alpha instead of raising it.
        fadeCompleted = true;
    }

    /// <summary>Dismisses the elements listed in <see cref="dismissOnClick"/>; entries without effects are skipped.</summary>
    public void DismissObjects()
    {
        foreach (var o in dismissOnClick) o?.GetComponent<GUIEffects>()?.DismissNow();
    }

    /// <summary>
    /// Reached by name through Invoke, possibly more than once for one dismissal, hence the Alive
    /// test. Without isDestroyOnDismiss the element is kept as the dismissal left it.
    /// </summary>
    public void DestroyMe()
    {
        if (isDestroyOnDismiss && Alive(GameObject)) Destroy(GameObject);
    }
}

internal static class TweenHashes
{
    /// <summary>Adds the easing only when one is given, so the tween library's default applies otherwise.</summary>
    public static Dictionary<string, object?> Ease(this Dictionary<string, object?> hash, string? ease)
    {
        // Changes the dictionary it was given and returns that same one, so the call can be
        // chained straight onto Tween.Hash.
        if (ease is not null) hash["easetype"] = ease;
        return hash;
    }
}
