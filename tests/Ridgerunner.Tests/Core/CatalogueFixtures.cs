/*
 * Builds catalogue XML by nesting strings: Paint output goes into Car, then Car and Map output
 * goes into Catalogue. Arguments are inserted unescaped, so a quote or ampersand in one yields
 * malformed XML.
 */
namespace Ridgerunner.Tests.Core;

/// <summary>Small catalogues laid over the shipped one.</summary>
internal static class CatalogueFixtures
{
    public static string Car(string id, string name, int price, string paints) =>
        $"<Vehicle id=\"{id}\" name=\"{name}\" desc=\"d\" unlockPrice=\"{price}\" achievement_id=\"Unknown\"><Paints>{paints}</Paints></Vehicle>";

    /// <summary>
    /// The texture name derives from the thumb: Paint("a", 5) gives thumb "a" and paint "a_tex".
    /// </summary>
    public static string Paint(string thumb, int price) => $"<Paint thumb=\"{thumb}\" paint=\"{thumb}_tex\" unlockPrice=\"{price}\" />";

    public static string Map(string id, string name, int unlockEvent) =>
        $"<Map id=\"{id}\" name=\"{name}\" info1=\"top\" info2=\"bottom\" unlockEvent=\"{unlockEvent}\" unlockPrize=\"0\" />";

    public static string Catalogue(string maps, string cars, string drivers = "<Driver name=\"Ana\" />") =>
        $"<?xml version=\"1.0\"?><DataSettings><Maps>{maps}</Maps><Vehicles>{cars}</Vehicles><Drivers>{drivers}</Drivers></DataSettings>";
}
