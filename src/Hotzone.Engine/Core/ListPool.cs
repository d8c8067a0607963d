namespace Hotzone.Engine.Core;

/// <summary>
/// Lists lent for a snapshot that callbacks may outlive the original's changes (a loop over components or children
/// that calls into game code), and given back cleared: one list per nesting level in use, made once.
/// </summary>
internal sealed class ListPool<T>
{
    readonly Stack<List<T>> free = new();

    public List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>();

    public void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
