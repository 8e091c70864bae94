using System.Runtime.CompilerServices;

namespace SkyRamp.Engine.Rendering;

/// <summary>
/// Sorts one frame's items into groups by key (a draw batch, the casters of one mesh): the groups in the order their
/// keys first came, each group's items in the order they came. All storage is kept from frame to frame and grows only
/// when a frame holds more items or groups than any frame before, so a view that brings other things into sight makes
/// no garbage.
/// </summary>
internal sealed class FrameGroups<TKey, TItem> where TKey : notnull
{
    private readonly Dictionary<TKey, int> index;
    private readonly List<TKey> keys = new(64);
    private TItem[] items = new TItem[64], grouped = new TItem[64];
    private int[] groupOf = new int[64], start = new int[65], fill = new int[65];
    private int count;

    public FrameGroups(IEqualityComparer<TKey>? comparer = null) => index = new Dictionary<TKey, int>(64, comparer);

    public int GroupCount => keys.Count;
    public TKey KeyOf(int group) => keys[group];
    /// <summary>The items of a group, after <see cref="Close"/>.</summary>
    public ReadOnlySpan<TItem> Group(int group) => grouped.AsSpan(start[group], start[group + 1] - start[group]);

    /// <summary>
    /// Makes room for <paramref name="n"/> items in as many groups. The passes reserve for every renderer of the
    /// frame, so the storage grows in the frame that brings new renderers (which makes garbage anyway), not later
    /// when they first come into view.
    /// </summary>
    public void Reserve(int n)
    {
        if (items.Length < n)
        {
            Array.Resize(ref items, n);
            Array.Resize(ref groupOf, n);
            grouped = new TItem[n];
        }
        if (start.Length < n + 1)
        {
            start = new int[n + 1];
            fill = new int[n + 1];
        }
    }

    public void Add(TKey key, TItem item)
    {
        if (!index.TryGetValue(key, out int g))
        {
            g = keys.Count;
            index[key] = g;
            keys.Add(key);
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref groupOf, count * 2);
        }
        items[count] = item;
        groupOf[count++] = g;
    }

    /// <summary>Puts the items added since the last <see cref="Clear"/> into their groups (a counting sort).</summary>
    public void Close()
    {
        int groups = keys.Count;
        if (start.Length < groups + 1)
        {
            start = new int[Math.Max(groups + 1, start.Length * 2)];
            fill = new int[start.Length];
        }
        if (grouped.Length < count) grouped = new TItem[items.Length];
        Array.Clear(start, 0, groups + 1);
        for (int i = 0; i < count; i++) start[groupOf[i] + 1]++;
        for (int g = 0; g < groups; g++) start[g + 1] += start[g];
        Array.Copy(start, fill, groups);
        for (int i = 0; i < count; i++) grouped[fill[groupOf[i]]++] = items[i];
    }

    /// <summary>Forgets the frame's items and keys (holding on to no object past the frame).</summary>
    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TItem>())
        {
            Array.Clear(items, 0, count);
            Array.Clear(grouped, 0, count);
        }
        index.Clear();
        keys.Clear();
        count = 0;
    }
}
