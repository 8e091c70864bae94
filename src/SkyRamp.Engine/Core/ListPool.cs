namespace SkyRamp.Engine.Core;

/// <summary>
/// Scratch lists for work done during play (activation walks, event delivery) so it makes no garbage. Main thread
/// only; calls may nest (a handler switching another object on), each takes its own list. A returned list is
/// emptied, so the pool never keeps a destroyed object alive.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> free = new();

    public static List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>(32);

    /// <summary>A list holding a copy of <paramref name="items"/>.</summary>
    public static List<T> Rent(List<T> items)
    {
        var l = Rent();
        l.AddRange(items);
        return l;
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        if (free.Count < 64) free.Push(list);
    }
}
