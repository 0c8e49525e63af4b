namespace Stratum.Online.Wordfilter;

/// <summary>A trie node: one UTF-16 code unit, the word ending here (or -1) and its child table (or -1).</summary>
public sealed class dm_entry_t
{
    public int value;
    public int lemma_pos = WordFilter.DM_LEMMA_NULL;
    public int suffix_pos = WordFilter.DM_SUFENTRY_NULL;

    public dm_entry_t() { }

    public dm_entry_t(int value, int lemmaPos, int suffixPos)
    {
        this.value = value;
        lemma_pos = lemmaPos;
        suffix_pos = suffixPos;
    }

    /// <summary>Reads one node record: a header integer (skipped), then value, lemma_pos and suffix_pos.</summary>
    public void readData(ByteArray byteArray)
    {
        byteArray.readInt();
        value = byteArray.readInt();
        lemma_pos = byteArray.readInt();
        suffix_pos = byteArray.readInt();
    }
}
