namespace Ridgerunner.Core;

public enum GameMode { Undefined = 0, Freeride = 1, Jam = 2, Collector = 3, Race = 4, Knockout = 5, ABRace = 6 }

public enum GameState { Unknown = 0, Starting = 1, Racing = 2, Ending = 3, Ended = 4, Paused = 5 }

public enum GameType { Undefined = 0, Career = 1, QUickRace = 2 }

public enum InputType { TouchAll = 0, GyroTouchGas = 1, Controller = 2, Keyboard = 3, WheelTouchGas = 4 }

public enum InputAuto { Auto = 0, Custom = 1, Max = 2 }

public enum OpponentsType { None = 0, Same = 1, Random = 2 }

public enum DriverType { Human = 0, Computer = 1, Unknown = 2 }

public enum TerrainMeshResolution { Full = 0, Half = 1, Quarter = 2, Eighth = 3, Sixteenth = 4 }

public delegate void GameStateChangedHandler(GameState state);
