namespace Pathora.Levels;

/// <summary>
/// Search states the solver has already explored to the end without reaching a finished line, with the nodes that
/// took. What the search does from a state depends on that state alone (every cell's bits, the line's last two
/// cells, the teleport entered, the length), so the same state reached again through another order of moves would
/// spend exactly those nodes and find nothing again. Keys are compared in full, never by hash alone.
/// </summary>
internal sealed class Transpositions
{
    private const int Slots = 1 << 16;
    private const int Mask = Slots - 1;
    /// <summary>Entries kept at most: past half the slots the probes get long, and a full table only stops learning.</summary>
    private const int MaxEntries = Slots / 2;
    private const int Extra = 5;

    private readonly ulong[] _hash = new ulong[Slots];
    private readonly int[] _stamp = new int[Slots];
    private readonly long[] _nodes = new long[Slots];
    private readonly int[] _offset = new int[Slots];
    private int[] _keys = new int[4096];
    private int _width, _used, _entries, _current;

    // One table per thread, taken by a run and given back at its end.
    [ThreadStatic] private static Transpositions? t_spare;

    public static Transpositions Take(int cells)
    {
        Transpositions t = t_spare ?? new Transpositions();
        t_spare = null;
        t._width = cells + Extra;
        t._used = 0;
        t._entries = 0;
        if (++t._current == int.MaxValue)
        {
            Array.Clear(t._stamp);
            t._current = 1;
        }
        return t;
    }

    public static void Return(Transpositions t) => t_spare = t;

    /// <summary>The hash of the whole search state: the cells' hash the line keeps, and the line's own facts.</summary>
    public static ulong HashOf(Rules.LineState sim)
    {
        int count = sim.Count;
        ulong facts = (ulong)(uint)(sim.End & 0xFFFF)
            | (ulong)(uint)((count >= 2 ? sim[count - 2] : -1) & 0xFFFF) << 16
            | (ulong)(uint)((sim.MainTeleport + 1) & 0xFFFF) << 32
            | (ulong)(uint)(count & 0x7FFF) << 48
            | (sim.IsComplete ? 1UL << 63 : 0);
        return Rng.Mix(sim.StateHash, facts);
    }

    /// <summary>Nodes the search from this state took, or -1 when the state is not known.</summary>
    public long Find(ulong hash, Rules.LineState sim)
    {
        for (int i = (int)hash & Mask; _stamp[i] == _current; i = (i + 1) & Mask)
            if (_hash[i] == hash && Same(_offset[i], sim)) return _nodes[i];
        return -1;
    }

    public void Add(ulong hash, Rules.LineState sim, long nodes)
    {
        if (_entries >= MaxEntries) return;
        int i = (int)hash & Mask;
        while (_stamp[i] == _current) i = (i + 1) & Mask;
        if (_used + _width > _keys.Length) Array.Resize(ref _keys, Math.Max(_keys.Length * 2, _used + _width));
        Write(_used, sim);
        _stamp[i] = _current;
        _hash[i] = hash;
        _nodes[i] = nodes;
        _offset[i] = _used;
        _used += _width;
        _entries++;
    }

    private void Write(int at, Rules.LineState sim)
    {
        int cells = _width - Extra, count = sim.Count;
        for (int k = 0; k < cells; k++) _keys[at + k] = sim.CellState(k);
        int[] keys = _keys;
        int o = at + cells;
        keys[o] = sim.End;
        keys[o + 1] = count >= 2 ? sim[count - 2] : -1;
        keys[o + 2] = sim.MainTeleport;
        keys[o + 3] = count;
        keys[o + 4] = sim.IsComplete ? 1 : 0;
    }

    private bool Same(int at, Rules.LineState sim)
    {
        int cells = _width - Extra, count = sim.Count;
        int[] keys = _keys;
        int o = at + cells;
        if (keys[o] != sim.End || keys[o + 1] != (count >= 2 ? sim[count - 2] : -1) || keys[o + 2] != sim.MainTeleport
            || keys[o + 3] != count || keys[o + 4] != (sim.IsComplete ? 1 : 0))
            return false;
        for (int k = 0; k < cells; k++)
            if (keys[at + k] != sim.CellState(k)) return false;
        return true;
    }
}
