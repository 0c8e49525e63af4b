using System.Text;

// Not "Stratum.Online.WordFilter": inside Stratum.Online that name would mean the namespace, not this class.
namespace Stratum.Online.Wordfilter;

/// <summary>
/// The banned-word filter: a character trie with perfectly hashed child tables (see <see cref="WordFilterCfg"/>),
/// searched by forward maximum matching. Characters are UTF-16 code units and matching is exact. Main thread only.
/// </summary>
public sealed class WordFilter : IWordFilter
{
    public const int DM_DENTRY_NULL = -1;
    public const int DM_DENTRY_FIRST = -2;
    public const int DM_SUFENTRY_NULL = -1;
    public const int DM_LEMMA_NULL = -1;
    public const int DM_COMMON_NULL = -1;
    public const int DM_OUT_FMM = 1;
    public const int DM_OUT_ALL = 2;
    public const int DM_OUT_CONTAIN = 3;
    public const string DEFAULT_REPLACEMENT = "*";
    public const int DM_DEFAULT_SEBUFSIZE = 1024000;

    private const string RedOpen = "<font color='#ff0000'>";
    private const string RedClose = "</font>";

    private static WordFilter? instance;

    /// <summary>The game's filter, made empty on first use.</summary>
    public static WordFilter Instance => instance ??= new WordFilter();

    /// <summary>Forgets the game's filter; the next <see cref="Instance"/> starts empty.</summary>
    public static void Dispose() => instance = null;

    /// <summary>The dictionary; null until one is parsed or installed.</summary>
    public WordFilterCfg? cfg { get; private set; }

    /// <summary>Spare match records reused by the masking search.</summary>
    public Stack<Lemma> lemmaPool { get; } = new();

    /// <summary>Data handed over by <see cref="loadData"/> and not parsed yet.</summary>
    public ByteArray? data { get; private set; }

    public bool loadComplete { get; private set; }

    public bool readComplete { get; private set; }

    /// <summary>Why the held data could not be parsed; null while none failed.</summary>
    public string? loadError { get; private set; }

    /// <summary>Where a damaged data file is reported (once, when it is parsed); nothing when unset.</summary>
    public Action<string>? errorLog { get; set; }

    /// <summary>Keeps the inflated data file for parsing on the first <see cref="replace"/>; parses nothing now.</summary>
    public void loadData(ByteArray byteArray)
    {
        data = byteArray;
        loadComplete = true;
    }

    public void loadCfg(WordFilterCfg cfg)
    {
        this.cfg = cfg;
        readComplete = true;
    }

    /// <summary>
    /// Builds the dictionary from <paramref name="words"/> in order (duplicates and empty words are skipped) and
    /// installs it; stops at a word that cannot be added.
    /// </summary>
    public void LoadDict(IEnumerable<string> words)
    {
        Init();
        foreach (var word in words)
            if (AddLemma(word, 0) < 0) break;
        readComplete = true;
    }

    /// <summary>
    /// The text with every banned word replaced by "*" per code unit; same length as the input. Parses held data
    /// first; without a usable dictionary the input comes back unchanged (a damaged data file is logged once).
    /// </summary>
    public string replace(string str)
    {
        if (!readComplete)
        {
            if (data is null) return str;
            ParseHeld();
        }
        if (cfg is null || string.IsNullOrEmpty(str)) return str;

        var matches = Search(str, DM_OUT_FMM);
        if (matches.Count == 0) return str;
        var sb = new StringBuilder(str.Length);
        var copy = 0;
        foreach (var m in matches)
        {
            sb.Append(str, copy, m.poff - copy).Append('*', m.len);
            copy = m.poff + m.len;
            DisposeLemma(m);
        }
        return sb.Append(str, copy, str.Length - copy).ToString();
    }

    /// <summary>
    /// Parses held data now (as the first <see cref="replace"/> would) and tells whether a dictionary is installed,
    /// so a caller can refuse to go on without one instead of letting every text through.
    /// </summary>
    public bool EnsureReady()
    {
        if (!readComplete && data is not null) ParseHeld();
        return cfg is not null;
    }

    /// <summary>Whether the installed dictionary finds a banned word; false before one is parsed or installed.</summary>
    public bool contain(string str) => cfg is not null && Search(str, DM_OUT_CONTAIN).Count > 0;

    /// <summary>
    /// <paramref name="s"/> = the text with each code unit of every banned word wrapped in a red font tag. True when
    /// something was marked, and also when no dictionary is installed (then <paramref name="s"/> is empty).
    /// </summary>
    public bool replaceToRed(string str, out string s)
    {
        s = "";
        if (cfg is null) return true;
        var matches = Search(str, DM_OUT_FMM);
        var sb = new StringBuilder();
        var copy = 0;
        var marked = false;
        foreach (var m in matches)
        {
            sb.Append(str, copy, m.poff - copy);
            for (var i = m.poff; i < m.poff + m.len; i++)
            {
                sb.Append(RedOpen).Append(str[i]).Append(RedClose);
                marked = true;
            }
            copy = m.poff + m.len;
            DisposeLemma(m);
        }
        s = sb.Append(str, copy, str.Length - copy).ToString();
        return marked;
    }

    /// <summary>Starts an empty dictionary: no nodes or words, one empty root table.</summary>
    public void Init()
    {
        cfg = new WordFilterCfg { sebufsize = DM_DEFAULT_SEBUFSIZE, entrance = 0 };
        cfg.seinfo.Add(InitSufentry(1, DM_DENTRY_FIRST));
    }

    /// <summary>Adds a word: 1 when added, 0 when empty or already present, -1 when the tables could not be compacted.</summary>
    public int AddLemma(string term, int prop)
    {
        var c = RequireCfg();
        if (string.IsNullOrEmpty(term) || SeekLemma(term) != DM_LEMMA_NULL) return 0;
        var last = DM_DENTRY_FIRST;
        foreach (var ch in term)
        {
            last = InsertDentry(last, ch);
            if (last == DM_DENTRY_NULL) return -1;
        }
        c.dentry[last].lemma_pos = c.lmlist.Count;
        c.lmlist.Add(new Lemma(prop, term.Length, 0));
        return 1;
    }

    /// <summary>The index of the word <paramref name="term"/>, or -1 when it is not a word of the dictionary.</summary>
    public int SeekLemma(string term)
    {
        var c = RequireCfg();
        var node = DM_DENTRY_FIRST;
        foreach (var ch in term)
        {
            node = SeekEntry(node, ch);
            if (node == DM_DENTRY_NULL) return DM_LEMMA_NULL;
        }
        return node == DM_DENTRY_FIRST ? DM_LEMMA_NULL : c.dentry[node].lemma_pos;
    }

    /// <summary>The child of node <paramref name="lde"/> (-2 = root) with character <paramref name="value"/>, or -1.</summary>
    public int SeekEntry(int lde, int value)
    {
        var c = cfg!;
        var t = lde == DM_DENTRY_FIRST ? c.entrance : c.dentry[lde].suffix_pos;
        if (t == DM_SUFENTRY_NULL) return DM_DENTRY_NULL;
        var table = c.seinfo[t];
        var e = table.hashList[value % table.hashsize];
        if (e == DM_DENTRY_NULL) return DM_DENTRY_NULL;
        return c.dentry[e].value == value ? e : DM_DENTRY_NULL;
    }

    /// <summary>
    /// The child of <paramref name="lastpos"/> (-2 = root) with character <paramref name="value"/>, made when
    /// missing; a colliding table is replaced by the next larger size that holds all children apart (the old
    /// one stays as a stale table). -1 when compaction fails.
    /// </summary>
    public int InsertDentry(int lastpos, int value)
    {
        var c = RequireCfg();
        var t = OwnerTable(c, lastpos);
        if (t == DM_SUFENTRY_NULL)
        {
            if (c.seinfo.Count > c.sebufsize && !ResizeInfo()) return DM_DENTRY_NULL;
            SetOwnerTable(c, lastpos, c.seinfo.Count);
            c.seinfo.Add(InitSufentry(1, lastpos));
            t = c.seinfo.Count - 1;
        }

        var h = c.seinfo[t].hashsize;
        var e = c.seinfo[t].hashList[value % h];
        if (e != DM_DENTRY_NULL && c.dentry[e].value == value) return e;

        c.dentry.Add(new dm_entry_t(value, DM_LEMMA_NULL, DM_SUFENTRY_NULL));
        var n = c.dentry.Count - 1;
        if (e == DM_DENTRY_NULL)
        {
            c.seinfo[t].hashList[value % h] = n;
            return n;
        }

        var size = h;
        while (true)
        {
            if (c.seinfo.Count > c.sebufsize && !ResizeInfo()) return DM_DENTRY_NULL;
            var old = c.seinfo[OwnerTable(c, lastpos)];
            size++;
            var grown = InitSufentry(size, lastpos);
            if (!Rehash(c, old, h, grown)) continue;
            var slot = value % size;
            if (grown.hashList[slot] != DM_COMMON_NULL) continue;
            grown.hashList[slot] = n;
            SetOwnerTable(c, lastpos, c.seinfo.Count);
            c.seinfo.Add(grown);
            return n;
        }
    }

    private static bool Rehash(WordFilterCfg c, sufentry from, int slots, sufentry to)
    {
        for (var i = 0; i < slots; i++)
        {
            var m = from.hashList[i];
            if (m == DM_COMMON_NULL) continue;
            var slot = c.dentry[m].value % to.hashsize;
            if (to.hashList[slot] != DM_COMMON_NULL) return false;
            to.hashList[slot] = m;
        }
        return true;
    }

    private static int OwnerTable(WordFilterCfg c, int owner) => owner == DM_DENTRY_FIRST ? c.entrance : c.dentry[owner].suffix_pos;

    private static void SetOwnerTable(WordFilterCfg c, int owner, int table)
    {
        if (owner == DM_DENTRY_FIRST) c.entrance = table;
        else c.dentry[owner].suffix_pos = table;
    }

    /// <summary>
    /// Drops the stale tables, moving the live ones down and repointing their owners; doubles the table limit when
    /// more than half of it is live. False when a table names an owner outside the node list.
    /// </summary>
    public bool ResizeInfo()
    {
        var c = RequireCfg();
        var w = 0;
        for (var r = 0; r < c.seinfo.Count; r++)
        {
            var table = c.seinfo[r];
            bool live;
            if (table.backsepos == DM_DENTRY_FIRST) live = c.entrance == r;
            else if (table.backsepos < 0 || table.backsepos >= c.dentry.Count) return false;
            else live = c.dentry[table.backsepos].suffix_pos == r;
            if (!live) continue;
            if (r != w)
            {
                c.seinfo[w] = table;
                SetOwnerTable(c, table.backsepos, w);
            }
            w++;
        }
        c.seinfo.RemoveRange(w, c.seinfo.Count - w);
        if (w > c.sebufsize / 2) c.sebufsize *= 2;
        return true;
    }

    /// <summary>A child table of <paramref name="hashsize"/> empty slots owned by <paramref name="backsepos"/>.</summary>
    public sufentry InitSufentry(int hashsize, int backsepos) => new(hashsize, backsepos);

    /// <summary>
    /// The matches in <paramref name="text"/> by start position: longest word per position without overlaps
    /// (<see cref="DM_OUT_FMM"/>, records from the pool), every word at every position (<see cref="DM_OUT_ALL"/>,
    /// shortest first), or only the first of those (<see cref="DM_OUT_CONTAIN"/>). None for other modes, an empty
    /// text or no dictionary.
    /// </summary>
    public List<Lemma> Search(string text, int mode)
    {
        var found = new List<Lemma>();
        var c = cfg;
        if (c is null || string.IsNullOrEmpty(text)) return found;
        switch (mode)
        {
            case DM_OUT_FMM:
                var pos = 0;
                while (pos < text.Length)
                {
                    var node = DM_DENTRY_FIRST;
                    var word = DM_LEMMA_NULL;
                    var after = pos + 1;
                    for (var i = pos; i < text.Length; i++)
                    {
                        node = SeekEntry(node, text[i]);
                        if (node == DM_DENTRY_NULL) break;
                        var lp = c.dentry[node].lemma_pos;
                        if (lp == DM_LEMMA_NULL) continue;
                        word = lp;
                        after = i + 1;
                    }
                    if (word != DM_LEMMA_NULL)
                    {
                        var m = GetLemma();
                        m.prop = c.lmlist[word].prop;
                        m.len = c.lmlist[word].len;
                        m.poff = pos;
                        found.Add(m);
                    }
                    pos = after;
                }
                break;
            case DM_OUT_ALL:
            case DM_OUT_CONTAIN:
                for (var start = 0; start < text.Length; start++)
                {
                    var node = DM_DENTRY_FIRST;
                    for (var i = start; i < text.Length; i++)
                    {
                        node = SeekEntry(node, text[i]);
                        if (node == DM_DENTRY_NULL) break;
                        var lp = c.dentry[node].lemma_pos;
                        if (lp == DM_LEMMA_NULL) continue;
                        found.Add(new Lemma(c.lmlist[lp].prop, c.lmlist[lp].len, start));
                        if (mode == DM_OUT_CONTAIN) return found;
                    }
                }
                break;
        }
        return found;
    }

    /// <summary>A match record from the pool, or a new one when the pool is empty.</summary>
    public Lemma GetLemma() => lemmaPool.Count > 0 ? lemmaPool.Pop() : new Lemma();

    /// <summary>Returns a match record to the pool.</summary>
    public void DisposeLemma(Lemma lemma) => lemmaPool.Push(lemma);

    // The held bytes are parsed once: success installs the dictionary; a damaged file is logged once and leaves
    // the filter without a dictionary, so later calls pass text through without trying again.
    private void ParseHeld()
    {
        var bytes = data!;
        data = null;
        readComplete = true;
        try
        {
            var parsed = new WordFilterCfg();
            parsed.readData(bytes);
            cfg = parsed;
        }
        catch (Exception e)
        {
            cfg = null;
            loadError = "word filter data is damaged, no dictionary loaded: " + e.Message;
            errorLog?.Invoke(loadError);
        }
    }

    private WordFilterCfg RequireCfg() =>
        cfg ?? throw new InvalidOperationException("WordFilter has no dictionary: call Init, LoadDict or loadCfg first");
}
