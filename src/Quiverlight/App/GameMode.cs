namespace Quiverlight.App; public enum GameMode { Normal = 0, Random = 1, ThreeTimes = 2 }
