namespace Stratum.Foundation;

/// <summary>The values at the head of a <see cref="KeyedPriorityQueue{K, V, P}"/> before and after a change.</summary>
public sealed class KeyedPriorityQueueHeadChangedEventArgs<V>(V? oldFirstElement, V? newFirstElement) : EventArgs
{
    public V? OldFirstElement { get; } = oldFirstElement;

    public V? NewFirstElement { get; } = newFirstElement;
}
