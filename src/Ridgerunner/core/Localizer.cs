using System.Collections;

namespace Ridgerunner.Core;

/// <summary>
/// Loads the player's language when its scene starts and lists the scene's text labels. The texts
/// themselves are filled by the code that shows them, through <see cref="Locale.Get"/>.
/// </summary>
public class Localizer : Component
{
    /// <summary>Component type of the UI toolkit's text labels; none until a UI layer names it.</summary>
    public static Type? LabelType { get; set; }

    static Localizer() => StaticState.Register(typeof(Localizer), () => LabelType = null);

    /// <summary>Every text label of the loaded scenes when this component was made, inactive ones included.</summary>
    public List<Component> labels = new();

    protected override void Awake()
    {
        var lang = PlayerProfile.Instance.Locale;
        if (lang == "undefined") lang = Locale.DefaultLanguage;
        Locale.Load(lang);
        labels = FindLabels();
        if (GameObject.ActiveInHierarchy) StartCoroutine(RunOnScene());
    }

    /// <summary>Goes over the labels once, waits a frame and ends; labels keep their texts.</summary>
    public IEnumerator RunOnScene()
    {
        foreach (var _ in labels) { }
        yield return null;
    }

    private static List<Component> FindLabels()
    {
        var type = LabelType;
        if (type is null) return new List<Component>();
        return FindObjectsOfType<Component>(includeInactive: true).Where(type.IsInstanceOfType).ToList();
    }
}
