using System.Buffers.Binary;

namespace Stratum.Online.Wordfilter;

/// <summary>
/// The dictionary: trie nodes, child tables and words in three flat, index-linked lists, as stored in the data file.
/// </summary>
public sealed class WordFilterCfg
{
    public List<dm_entry_t> dentry = new();
    public List<sufentry> seinfo = new();
    public int sebufsize = WordFilter.DM_DEFAULT_SEBUFSIZE;
    public List<Lemma> lmlist = new();
    public int entrance;

    /// <summary>
    /// Reads the whole data-file layout from the read position. The file comes from outside, so it is checked
    /// completely before it is used: every count must fit in the bytes left, the data must end right after the
    /// root table index, and every index must stay inside its list and describe a proper trie (one owner per
    /// table, each node reached once, each word's length its depth). Any fault fails with
    /// <see cref="InvalidDataException"/> naming it; nothing is read past the data.
    /// </summary>
    public void readData(ByteArray byteArray)
    {
        dentry = new List<dm_entry_t>();
        seinfo = new List<sufentry>();
        lmlist = new List<Lemma>();

        var nodeCount = ReadCount(byteArray, 16, "node");
        dentry.Capacity = nodeCount;
        for (var i = 0; i < nodeCount; i++)
        {
            var node = new dm_entry_t();
            node.readData(byteArray);
            dentry.Add(node);
        }

        var tableCount = ReadCount(byteArray, 20, "table");
        seinfo.Capacity = tableCount;
        for (var i = 0; i < tableCount; i++)
        {
            var table = new sufentry();
            table.readData(byteArray);
            seinfo.Add(table);
        }

        sebufsize = ReadField(byteArray, "table limit");
        var wordCount = ReadCount(byteArray, 16, "word");
        lmlist.Capacity = wordCount;
        for (var i = 0; i < wordCount; i++)
        {
            var lemma = new Lemma();
            lemma.readData(byteArray);
            lmlist.Add(lemma);
        }
        entrance = ReadField(byteArray, "root table index");
        if (byteArray.bytesAvailable != 0)
            throw new InvalidDataException($"{byteArray.bytesAvailable} bytes follow the root table index");

        Validate();
    }

    /// <summary>The data-file layout of this dictionary (before compression); every record header holds its record's integer count after the header.</summary>
    public byte[] ToBytes()
    {
        long ints = 1 + 4L * dentry.Count + 1 + 1 + 1 + 4L * lmlist.Count + 1;
        foreach (var t in seinfo) ints += 4 + t.hashList.Length;
        var bytes = new byte[checked((int)(ints * 4))];
        var at = 0;
        void Put(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at, 4), v);
            at += 4;
        }

        Put(dentry.Count);
        foreach (var n in dentry)
        {
            Put(3);
            Put(n.value);
            Put(n.lemma_pos);
            Put(n.suffix_pos);
        }
        Put(seinfo.Count);
        foreach (var t in seinfo)
        {
            Put(3 + t.hashList.Length);
            Put(t.hashsize);
            Put(t.backsepos);
            Put(t.hashList.Length);
            foreach (var slot in t.hashList) Put(slot);
        }
        Put(sebufsize);
        Put(lmlist.Count);
        foreach (var l in lmlist)
        {
            Put(3);
            Put(l.prop);
            Put(l.len);
            Put(l.poff);
        }
        Put(entrance);
        return bytes;
    }

    private static int ReadField(ByteArray byteArray, string what)
    {
        if (byteArray.bytesAvailable < 4) throw new InvalidDataException($"the data ends before the {what}");
        return byteArray.readInt();
    }

    // A count is trusted only as far as the bytes left could hold that many of the smallest record, so a damaged
    // count can neither allocate a huge list nor read past the end.
    private static int ReadCount(ByteArray byteArray, int minRecordBytes, string what)
    {
        var count = ReadField(byteArray, what + " count");
        if (count < 0 || (long)count * minRecordBytes > byteArray.bytesAvailable)
            throw new InvalidDataException($"the {what} count {count} does not fit in the {byteArray.bytesAvailable} bytes left");
        return count;
    }

    private void Validate()
    {
        var nodes = dentry.Count;
        var tables = seinfo.Count;
        if (sebufsize < 1) throw new InvalidDataException($"the table limit is {sebufsize}");
        if (entrance < 0 || entrance >= tables) throw new InvalidDataException($"the root table index {entrance} is outside the {tables} tables");
        if (seinfo[entrance].backsepos != WordFilter.DM_DENTRY_FIRST) throw new InvalidDataException("the root table names another owner");

        for (var i = 0; i < nodes; i++)
        {
            var n = dentry[i];
            if (n.value is < 0 or > char.MaxValue) throw new InvalidDataException($"node {i} holds the character value {n.value}");
            if (n.lemma_pos < WordFilter.DM_LEMMA_NULL || n.lemma_pos >= lmlist.Count) throw new InvalidDataException($"node {i} names word {n.lemma_pos} of {lmlist.Count}");
            if (n.suffix_pos < WordFilter.DM_SUFENTRY_NULL || n.suffix_pos >= tables) throw new InvalidDataException($"node {i} names table {n.suffix_pos} of {tables}");
            // Compaction keeps a table only when its owner points back at it; a table that disagrees would be
            // dropped while still in use.
            if (n.suffix_pos != WordFilter.DM_SUFENTRY_NULL && seinfo[n.suffix_pos].backsepos != i)
                throw new InvalidDataException($"node {i} uses table {n.suffix_pos}, which names owner {seinfo[n.suffix_pos].backsepos}");
        }
        for (var t = 0; t < tables; t++)
        {
            var table = seinfo[t];
            if (table.backsepos != WordFilter.DM_DENTRY_FIRST && (table.backsepos < 0 || table.backsepos >= nodes))
                throw new InvalidDataException($"table {t} names owner {table.backsepos} of {nodes} nodes");
            foreach (var slot in table.hashList)
                if (slot < WordFilter.DM_COMMON_NULL || slot >= nodes) throw new InvalidDataException($"table {t} holds node {slot} of {nodes}");
        }

        // Walk the live trie: each node in the slot of its character, reached once (no cycles or shared nodes),
        // and a word's length equal to its node's depth, so masking stays inside the text.
        var seen = new bool[nodes];
        var stack = new Stack<(int table, int depth)>();
        stack.Push((entrance, 1));
        while (stack.Count > 0)
        {
            var (t, depth) = stack.Pop();
            var table = seinfo[t];
            for (var slot = 0; slot < table.hashsize; slot++)
            {
                var e = table.hashList[slot];
                if (e == WordFilter.DM_DENTRY_NULL) continue;
                var node = dentry[e];
                if (node.value % table.hashsize != slot) throw new InvalidDataException($"node {e} sits in slot {slot} of table {t}, not in the slot of its character");
                if (seen[e]) throw new InvalidDataException($"node {e} is reached twice");
                seen[e] = true;
                if (node.lemma_pos != WordFilter.DM_LEMMA_NULL && lmlist[node.lemma_pos].len != depth)
                    throw new InvalidDataException($"word {node.lemma_pos} has length {lmlist[node.lemma_pos].len} but ends at depth {depth}");
                if (node.suffix_pos != WordFilter.DM_SUFENTRY_NULL) stack.Push((node.suffix_pos, depth + 1));
            }
        }
    }
}
