namespace Core;

/// <summary>The paid help the in-game screen offers.</summary>
public enum PaidHelp
{
    Continue,
    Skip,
    SlowDown,
}

/// <summary>
/// What the screens may ask of the game and read of it. The game manager implements it over the map manager; the
/// screens reach the game through it only, and the game answers through <see cref="IGameScreens"/>.
/// </summary>
public interface IGameFlow
{
    /// <summary>Where the progression stands.</summary>
    FlowState State { get; }

    /// <summary>A stage takes taps.</summary>
    bool IsGameStart { get; }

    /// <summary>The map index the player is on.</summary>
    int PlayerLevel { get; }

    /// <summary>The highest map index unlocked.</summary>
    int HighestLevel { get; }

    /// <summary>The maps, once the map document has been read.</summary>
    MapData[]? MapData { get; }

    /// <summary>The map index laid out last (the one being played), for what the screens show of it.</summary>
    int CurrentMapIndex => PlayerLevel;

    /// <summary>The stage being played, or null; the screens only read it (its taps, its outcome).</summary>
    Level? CurrentStage => null;

    /// <summary>Starts map <paramref name="mapIndex"/>.</summary>
    void StartGame(int mapIndex);

    /// <summary>Starts the saved level again from its first stage.</summary>
    void ReplayGame();

    /// <summary>Leaves the map.</summary>
    void QuitGame();

    /// <summary>A tap that counts.</summary>
    void ProcessGame();

    /// <summary>Whether <paramref name="help"/> can be given now; the screen asks before it takes the price.</summary>
    bool Offers(PaidHelp help);

    /// <summary>Gives <paramref name="help"/>, once paid.</summary>
    void Help(PaidHelp help);
}
