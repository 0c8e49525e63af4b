namespace Stratum.Online.Wordfilter;

// The record names are those of the dictionary's data format.
#pragma warning disable CS8981

/// <summary>
/// A child table: <see cref="hashsize"/> slots, each a node index or -1, with a child of character c in slot
/// c mod <see cref="hashsize"/>; <see cref="backsepos"/> is the owning node (-2 for the root).
/// </summary>
public sealed class sufentry
{
    public int hashsize;
    public int backsepos;
    public int[] hashList;

    public sufentry() => hashList = [];

    public sufentry(int hashsize, int backsepos)
    {
        this.hashsize = hashsize;
        this.backsepos = backsepos;
        hashList = new int[hashsize];
        Array.Fill(hashList, WordFilter.DM_COMMON_NULL);
    }

    /// <summary>
    /// Reads one table record: a header integer (skipped), hashsize, backsepos, the slot count and the slots.
    /// Fails with <see cref="InvalidDataException"/> when the slot count is not hashsize or runs past the data.
    /// </summary>
    public void readData(ByteArray byteArray)
    {
        if (byteArray.bytesAvailable < 16) throw new InvalidDataException("a table record is cut short");
        byteArray.readInt();
        hashsize = byteArray.readInt();
        backsepos = byteArray.readInt();
        var count = byteArray.readInt();
        if (hashsize < 1) throw new InvalidDataException($"a table has {hashsize} slots");
        if (count != hashsize) throw new InvalidDataException($"a table of {hashsize} slots lists {count}");
        if ((long)count * 4 > byteArray.bytesAvailable) throw new InvalidDataException($"a table of {count} slots runs past the end of the data");
        hashList = new int[count];
        for (var i = 0; i < count; i++) hashList[i] = byteArray.readInt();
    }
}
