using System.IO.Compression;

namespace Stratum.Online.Wordfilter;

/// <summary>Loading the packaged data file ("essword.dat": one zlib stream of the dictionary's integers) in one step.</summary>
public static class WordFilterData
{
    /// <summary>Most bytes the dictionary may inflate to: the packaged one is well under a megabyte.</summary>
    public const int MaxInflatedBytes = 64 * 1024 * 1024;

    /// <summary>A filter with the dictionary of <paramref name="zlibData"/> installed; throws InvalidDataException when it is not a usable dictionary (also when it would inflate past <see cref="MaxInflatedBytes"/>).</summary>
    public static WordFilter Load(byte[] zlibData)
    {
        ArgumentNullException.ThrowIfNull(zlibData);
        byte[] inflated;
        try
        {
            using var input = new MemoryStream(zlibData, writable: false);
            using var z = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > MaxInflatedBytes)
                    throw new InvalidDataException($"word filter data inflates past {MaxInflatedBytes} bytes");
                output.Write(buffer, 0, read);
            }
            inflated = output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("word filter data is not a zlib stream: " + e.Message, e);
        }
        var filter = new WordFilter();
        filter.loadData(new ByteArray(inflated));
        if (!filter.EnsureReady()) throw new InvalidDataException(filter.loadError ?? "word filter data holds no dictionary");
        return filter;
    }
}
