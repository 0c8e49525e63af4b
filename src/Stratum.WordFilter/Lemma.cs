namespace Stratum.Online.Wordfilter;

/// <summary>A dictionary word, or a match in a searched text (<see cref="poff"/> is then its start offset).</summary>
public sealed class Lemma
{
    public int prop;
    public int len;
    public int poff;

    public Lemma() { }

    public Lemma(int prop, int len, int poff)
    {
        this.prop = prop;
        this.len = len;
        this.poff = poff;
    }

    public Lemma Clone() => new(prop, len, poff);

    public void CopyTo(Lemma other)
    {
        other.prop = prop;
        other.len = len;
        other.poff = poff;
    }

    /// <summary>Reads one word record: a header integer (skipped), then prop, len and poff.</summary>
    public void readData(ByteArray byteArray)
    {
        byteArray.readInt();
        prop = byteArray.readInt();
        len = byteArray.readInt();
        poff = byteArray.readInt();
    }

    public override string ToString() => $"Lemma(prop={prop}, len={len}, poff={poff})";
}
