using System.Diagnostics.CodeAnalysis;

namespace Stratum.Backend.Api;

/// <summary>The outcome of one call: either the result record or the error, never both.</summary>
public readonly struct BackendResult<T> where T : class
{
    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }
    public BackendError? Error { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool IsSuccess => Error is null;

    public static implicit operator BackendResult<T>(T value) => new(value, null);
    public static implicit operator BackendResult<T>(BackendError error) => new(null, error);
}
