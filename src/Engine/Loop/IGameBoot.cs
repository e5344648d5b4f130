namespace Qel.Engine;

/// <summary>What a game start is given: where the game is, where it may write, how it is shown.</summary>
public sealed record GameLaunch(string GameDirectory, string DataDirectory, bool Headless);

/// <summary>
/// Brings a game up inside a ready engine (creates its first scene objects). The executable calls it once, after
/// the engine exists and before the first frame; throwing means the start failed.
/// </summary>
public interface IGameBoot
{
    void Boot(GameEngine engine, GameLaunch launch);
}
