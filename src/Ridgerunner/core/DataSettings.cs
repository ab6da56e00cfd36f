using System.Xml;
using System.Xml.Serialization;

namespace Ridgerunner.Core;

/// <summary>
/// The content catalogue: maps, cars with their paint jobs, and computer driver names,
/// shipped as the XML text resource "DataSettings". Cars, paints and maps are referred to by
/// their index here and by their id texts.
/// </summary>
[XmlRoot("DataSettings")]
public class DataSettings
{
    [XmlArray("Maps"), XmlArrayItem("Map")]
    public MapInfo[] maps = Array.Empty<MapInfo>();

    [XmlArray("Vehicles"), XmlArrayItem("Vehicle")]
    public VehicleInfo[] cars = Array.Empty<VehicleInfo>();

    [XmlArray("Drivers"), XmlArrayItem("Driver")]
    public DriverInfo[] drivers = Array.Empty<DriverInfo>();

    public const string ResourceName = "DataSettings";

    private static readonly XmlSerializer Serializer = new(typeof(DataSettings));

    /// <summary>Reads a catalogue text; null (logged) when it is not a readable catalogue.</summary>
    public static DataSettings? Read(string? xml)
    {
        if (string.IsNullOrWhiteSpace(xml))
        {
            Log.Error("Content catalogue is missing or empty");
            return null;
        }
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            if (Serializer.Deserialize(reader) is not DataSettings data)
            {
                Log.Error("Content catalogue could not be read");
                return null;
            }
            data.Normalise();
            return data;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            Log.Error("Content catalogue could not be read: " + (e.InnerException?.Message ?? e.Message));
            return null;
        }
    }

    /// <summary>Absent lists read as empty ones, so consumers never meet a null list.</summary>
    private void Normalise()
    {
        maps = (maps ?? Array.Empty<MapInfo>()).Where(m => m is not null).ToArray();
        cars = (cars ?? Array.Empty<VehicleInfo>()).Where(c => c is not null).ToArray();
        drivers = (drivers ?? Array.Empty<DriverInfo>()).Where(d => d is not null).ToArray();
        foreach (var c in cars)
            c.paints = (c.paints ?? Array.Empty<VehiclePaintInfo>()).Where(p => p is not null).ToArray();
    }
}

/// <summary>One map of the catalogue; its id is the map's scene name.</summary>
public class MapInfo
{
    [XmlAttribute("id")] public string Id = "";
    [XmlAttribute("name")] public string Name = "";
    [XmlAttribute("info1")] public string InfoTop = "";
    [XmlAttribute("info2")] public string InfoBottom = "";
    /// <summary>The map opens when a career event with this index or a higher one is finished in the first three.</summary>
    [XmlAttribute("unlockEvent")] public int UnlockEvent;
    [XmlAttribute("unlockPrize")] public int UnlockPrize;
}

/// <summary>One car of the catalogue; its id is the resource path of its template.</summary>
public class VehicleInfo
{
    [XmlAttribute("id")] public string Id = "";
    [XmlAttribute("name")] public string Name = "";
    [XmlAttribute("desc")] public string Description = "";
    /// <summary>Catalogue price, reported to analytics; the price paid is <see cref="Z3KDynamicConstants.CarCoinCosts"/>.</summary>
    [XmlAttribute("unlockPrice")] public int UnlockPrice;
    [XmlAttribute("achievement_id")] public AchievementID AchievementID;

    [XmlArray("Paints"), XmlArrayItem("Paint")]
    public VehiclePaintInfo[] paints = Array.Empty<VehiclePaintInfo>();
}

/// <summary>One paint job of a car; its thumbnail path is also its unlock id.</summary>
public class VehiclePaintInfo
{
    [XmlAttribute("thumb")] public string Thumb = "";
    [XmlAttribute("paint")] public string Paint = "";
    /// <summary>Coins to unlock; 0 is free.</summary>
    [XmlAttribute("unlockPrice")] public int UnlockPrice;
}

/// <summary>A name given to computer drivers.</summary>
public class DriverInfo
{
    [XmlAttribute("name")] public string Name = "";
}
