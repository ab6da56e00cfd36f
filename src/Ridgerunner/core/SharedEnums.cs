namespace Ridgerunner.Core;

public enum GameMode { Undefined = 0, Freeride = 1, Jam = 2, Collector = 3, Race = 4, Knockout = 5, ABRace = 6 }

public enum GameState { Unknown = 0, Starting = 1, Racing = 2, Ending = 3, Ended = 4, Paused = 5 }

public enum GameType { Undefined = 0, Career = 1, QUickRace = 2 }

public enum InputType { TouchAll = 0, GyroTouchGas = 1, Controller = 2, Keyboard = 3, WheelTouchGas = 4 }

public enum InputAuto { Auto = 0, Custom = 1, Max = 2 }

public enum OpponentsType { None = 0, Same = 1, Random = 2 }

public enum DriverType { Human = 0, Computer = 1, Unknown = 2 }

public enum TerrainMeshResolution { Full = 0, Half = 1, Quarter = 2, Eighth = 3, Sixteenth = 4 }

// The three below are used by the core and by the folders above it, so they live here rather than nested in
// the classes that first declared them (C# cannot alias a nested type): the quick-race leagues of
// Z3KQuickRaceSelection, the race cameras of CarCamera, the achievements of SocialHelper.

/// <summary>The quick-race leagues.</summary>
public enum Z3KQuickRaceLeague { BeginnerLeague = 0, MediumLeague = 1, ProLeague = 2 }

/// <summary>The race camera views; the profile remembers the last one.</summary>
public enum CameraType { Hood = 0, Roof = 1, Chase = 2 }

/// <summary>Achievements; the catalogue's car records name the one a car unlocks.</summary>
public enum AchievementID
{
    Unknown = 0,
    truck_4x4 = 1,
    peakclimber = 2,
    custom_beetle = 3,
    xrevo = 4,
    spieler_buggy = 5,
    rookie = 6,
    amateur = 7,
    pro = 8,
    pins10 = 9,
    pins100 = 10,
    pins500 = 11,
    gates10 = 12,
    gates100 = 13,
    gates300 = 14,
    stars5 = 15,
    stars50 = 16,
    stars150 = 17,
}

public delegate void GameStateChangedHandler(GameState state);
