namespace Stratum.Gameplay;

public sealed partial class BoosterController
{
    /// <summary>The three boosters; a value b is stored as counter entry b − 1.</summary>
    public enum BoosterType
    {
        NONE = 0,
        ONE_BLOCK_DESTROY = 1,
        ONE_ROW_DESTROY = 2,
        CUSTOM_MOVE_BLOCK = 3,
    }
}
