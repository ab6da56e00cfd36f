using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// Paint jobs as colour sets: each car's tuning file maps the catalogue's paint ids (its paints' "paint" texts, such
/// as "Vehicles/XRevo/paint_01") to a body colour and an accent colour.
/// </summary>
public static class CarPaints
{
    public readonly record struct Colours(Color Body, Color Accent);

    private static readonly Colours Fallback = new(new Color(0.75f, 0.75f, 0.75f), new Color(0.15f, 0.15f, 0.15f));

    /// <summary>The car's first paint, the one a new car wears.</summary>
    public static Colours Default(CarTuning tuning) =>
        tuning.Paints.Count == 0 ? Fallback : Parse(tuning.Paints.OrderBy(p => p.Key, StringComparer.Ordinal).First().Value);

    /// <summary>The colours of one paint id, or null when the car has no such paint.</summary>
    public static Colours? Find(CarTuning tuning, string paintId) =>
        tuning.Paints.TryGetValue(paintId, out var c) ? Parse(c) : null;

    private static Colours Parse(string[]? hex) =>
        hex is { Length: >= 2 } ? new Colours(Color.FromHex(hex[0]), Color.FromHex(hex[1])) : Fallback;

    /// <summary>
    /// Paints a car built from a template: its "Paint" and "Accent" meshes take the colours of the paint id.
    /// False (with a log line) when the car has no such paint; the car keeps its colours then.
    /// </summary>
    public static bool Apply(GameObject car, string carPath, string paintId)
    {
        var tuning = CarTemplates.Tuning(carPath);
        var colours = tuning is null ? null : Find(tuning, paintId);
        if (colours is null)
        {
            Log.Warning($"Car paint '{paintId}' is not one of {carPath}'s paints; colours unchanged");
            return false;
        }
        var body = car.Transform.Find("Body");
        if (body is null) return false;
        if (body.Find("Paint")?.GameObject.GetComponent<MeshRenderer>() is { Material: { } paint }) paint.Color = colours.Value.Body;
        if (body.Find("Accent")?.GameObject.GetComponent<MeshRenderer>() is { Material: { } accent }) accent.Color = colours.Value.Accent;
        return true;
    }
}
