namespace Ridgerunner.Engine;

/// <summary>
/// The 32 named object layers. Physics filters ray casts and contacts by layer masks; cameras cull by them.
/// </summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Terrain = 8;
    public const int Car = 9;
    public const int Wheel = 10;

    static Layers()
    {
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Terrain] = "Terrain";
        Names[Car] = "Car";
        Names[Wheel] = "Wheel";
    }

    /// <summary>Layer number for a name, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    /// <summary>Names a free layer (used by subsystems that need more layers).</summary>
    public static int Define(string name, int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
        return layer;
    }

    /// <summary>Bit mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
}
