using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Services;

/// <summary>Names of the more-games settings; nothing reads them.</summary>
public enum SettingTypes { Settings = 0, PromoUrl = 1, GameName = 2, AutomaticDownloadData = 3, BuiltinGui = 4, NormalSound = 5, PanelLoaderDelay = 6 }

/// <summary>Kinds of more-games links; nothing reads them.</summary>
public enum MoreGamesUrlType { None = 0, Header_Image_Link = 1 }

/// <summary>
/// Settings of the more-games panel. The document's address is a setting, empty by default: while it is
/// unset nothing is downloaded and the panel never opens (the menu hides its button, see <see cref="IsConfigured"/>).
/// </summary>
public static class MoreGamesSettings
{
    public const string SettingsResource = "MoreGamesSettingsJSON";
    public const string OldSettingsResource = "MoreGamesSettings";
    // Where the editor kept the settings files; the running game does not use them.
    public const string SettingsFolder = "Resources";
    public const string SettingsFile = "MoreGamesSettingsJSON.txt";
    public const string OldSettingsFile = "MoreGamesSettings.txt";

    public static string promoUrl = "";
    public static string gameName = "";
    public static bool automaticDownloadData = true;
    public static bool panelLoaderDelay;
    public static bool builtinGui;
    public static bool normalSound = true;

    static MoreGamesSettings()
    {
        EngineLoop.Resetting += Reset;
    }

    /// <summary>Whether a document address is set, so the panel can ever open.</summary>
    public static bool IsConfigured => !string.IsNullOrWhiteSpace(promoUrl);

    /// <summary>The document's address: the start, "android", "_" and this game's name.</summary>
    public static string DocumentUrl => promoUrl + "android" + "_" + gameName;

    /// <summary>Checks that the settings resource is there; the values stay as set.</summary>
    public static void LoadSettings()
    {
        if (!Resources.Exists(SettingsResource)) Log.Error("More Games settings error.");
    }

    /// <summary>Reads "promoUrl|gameName|auto|builtin|sound" from the old settings resource, as far as parts exist.</summary>
    public static bool LoadOldSettings()
    {
        string? text = Resources.LoadText(OldSettingsResource);
        if (text is null) return false;
        var parts = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0) promoUrl = parts[0];
        if (parts.Length > 1) gameName = parts[1];
        if (parts.Length > 2 && bool.TryParse(parts[2].Trim(), out bool a)) automaticDownloadData = a;
        if (parts.Length > 3 && bool.TryParse(parts[3].Trim(), out bool b)) builtinGui = b;
        if (parts.Length > 4 && bool.TryParse(parts[4].Trim(), out bool s)) normalSound = s;
        return parts.Length > 0;
    }

    public static void Reset()
    {
        promoUrl = "";
        gameName = "";
        automaticDownloadData = true;
        panelLoaderDelay = false;
        builtinGui = false;
        normalSound = true;
    }
}
