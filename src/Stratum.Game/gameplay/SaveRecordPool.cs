namespace Stratum.Gameplay;

/// <summary>Row and block records of the saved game kept for the next save, so that saving after every move makes none.</summary>
internal sealed class SaveRecordPool
{
    private readonly Stack<PlayingController.BlockContainerToSave> rows = new();
    private readonly Stack<BlockObjToSave> blocks = new();

    /// <summary>Takes every record of the list (and their blocks) back and empties it.</summary>
    public void Return(List<PlayingController.BlockContainerToSave> list)
    {
        foreach (var row in list)
        {
            foreach (var b in row.blocks) blocks.Push(b);
            row.blocks.Clear();
            rows.Push(row);
        }
        list.Clear();
    }

    /// <summary>An empty row record.</summary>
    public PlayingController.BlockContainerToSave Row() => rows.TryPop(out var r) ? r : new();

    /// <summary>A block record whose every field the caller sets.</summary>
    public BlockObjToSave Block() => blocks.TryPop(out var b) ? b : new();
}
