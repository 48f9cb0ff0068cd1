namespace Vorka.Game;

/// <summary>How the local player enters a match; stored and compared as an integer.</summary>
public enum VorkaGameType
{
    Connect = 0,
    HostOnline = 1,
    HostLan = 2,
    Single = 3,
}

/// <summary>Which camera views a match allows.</summary>
public enum GameView
{
    FPS = 0,
    TPS = 1,
    Both = 2,
}

public enum LevelType
{
    BattleRoyale = 0,
    Sandbox = 1,
    Custom = 2,
}
