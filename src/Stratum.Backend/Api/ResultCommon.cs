using System.Text.Json.Serialization;

namespace Stratum.Backend.Api;

/// <summary>Base of every result record. <see cref="CustomData"/> is the caller's own object, handed back with the answer, never sent.</summary>
public abstract class ResultCommon
{
    [JsonIgnore]
    public object? CustomData { get; set; }
}
