namespace Stratum.Online.Wordfilter;

/// <summary>Finding and masking the words of a banned-word dictionary in a text.</summary>
public interface IWordFilter
{
    /// <summary>The text with every banned word (longest first, left to right) replaced by as many "*" as it has code units.</summary>
    string replace(string str);

    /// <summary>Whether an installed dictionary finds any banned word in the text.</summary>
    bool contain(string str);

    /// <summary>Installs a ready dictionary.</summary>
    void loadCfg(WordFilterCfg cfg);

    /// <summary>Wraps each code unit of every banned word in a red font tag; true when something was marked.</summary>
    bool replaceToRed(string str, out string s);

    /// <summary>Builds a dictionary from a word list and installs it.</summary>
    void LoadDict(IEnumerable<string> words);
}
