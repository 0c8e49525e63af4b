namespace Stratum.Gameplay;

/// <summary>A component set up at every game start, once the board size is known.</summary>
public interface ISetUpWhenPlay
{
    void SetUp();
}
