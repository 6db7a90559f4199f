using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A list kept in the order its entries joined it, from which entries are dropped by their join
/// number. The drops wait for <see cref="Compact"/>, which finds them by a binary search of the
/// numbers and closes the gaps with block moves: with thousands of scene objects, a sweep that asked
/// every entry whether it was destroyed would cost a cache miss per entry.
/// </summary>
internal sealed class JoinOrderList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly List<long> _serials = new(); // ascending, one per item
    private readonly List<int> _drops = new();
    private int _lastDrop; // where the last drop was found: a subtree goes entry after entry from its end

    public List<T> Items => _items;

    public int Count => _items.Count;

    public bool HasDrops => _drops.Count > 0;

    /// <summary>Appends; <paramref name="serial"/> must be larger than any before it.</summary>
    public void Add(T item, long serial)
    {
        _items.Add(item);
        _serials.Add(serial);
    }

    /// <summary>Puts an entry back in its place by <paramref name="serial"/> (nothing if it is here); pending drops are made first.</summary>
    public void Insert(T item, long serial)
    {
        Compact();
        int at = _serials.BinarySearch(serial);
        if (at >= 0) return;
        at = ~at;
        _items.Insert(at, item);
        _serials.Insert(at, serial);
    }

    /// <summary>Marks the entry that joined with <paramref name="serial"/> to go at the next compaction (nothing if it is not here).</summary>
    public void Drop(long serial)
    {
        ReadOnlySpan<long> serials = CollectionsMarshal.AsSpan(_serials);
        int at = _lastDrop - 1;
        if ((uint)at >= (uint)serials.Length || serials[at] != serial) at = Find(serials, serial);
        if (at < 0) return;
        _drops.Add(at);
        _lastDrop = at;
    }

    private static int Find(ReadOnlySpan<long> serials, long serial)
    {
        int lo = 0, hi = serials.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = serials[mid];
            if (s == serial) return mid;
            if (s < serial) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>Drops every entry <paramref name="gone"/> picks, in one sweep: cheaper than dropping one by one when most go.</summary>
    public void DropAll(Func<T, bool> gone)
    {
        Compact();
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            if (gone(_items[read])) continue;
            _items[write] = _items[read];
            _serials[write] = _serials[read];
            write++;
        }
        _items.RemoveRange(write, _items.Count - write);
        _serials.RemoveRange(write, _serials.Count - write);
    }

    public void Compact()
    {
        if (_drops.Count == 0) return;
        CollectionsMarshal.AsSpan(_drops).Sort();
        Span<T> items = CollectionsMarshal.AsSpan(_items);
        Span<long> serials = CollectionsMarshal.AsSpan(_serials);
        int write = _drops[0];
        for (int k = 0; k < _drops.Count; k++)
        {
            int from = _drops[k] + 1;
            if (k + 1 < _drops.Count && _drops[k + 1] < from) continue; // the same entry dropped twice
            int to = k + 1 < _drops.Count ? _drops[k + 1] : items.Length;
            int n = to - from;
            items.Slice(from, n).CopyTo(items.Slice(write));
            serials.Slice(from, n).CopyTo(serials.Slice(write));
            write += n;
        }
        _items.RemoveRange(write, _items.Count - write);
        _serials.RemoveRange(write, _serials.Count - write);
        _drops.Clear();
    }
}
