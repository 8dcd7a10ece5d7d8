using Tollmire.Engine;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Battle;

/// <summary>
/// The living units of a battle by where they stand, for the searches a battle makes every frame:
/// the best unit in a tower's range by its rule, whether a kept target is still in range, the units a
/// splash reaches, and the least distance any ground unit still has to walk.
/// <para>
/// Scripts tell it about a unit once (<see cref="Add"/> at spawn, with its id, its movement and
/// whether it flies), when its flags change (<see cref="SetHidden"/>, <see cref="SetHp"/>) and when it
/// leaves play (<see cref="Remove"/>). Positions and remains are the index's own business: the first
/// question of a frame (or the first after a unit was added) reads every unit's transform and
/// <see cref="EntityMovement.remainDistance"/> and sorts the units into square cells over the ground
/// (x, z), ground and air apart. Within a frame every answer is that of a scan of all units present,
/// with the positions and remains read by that build and the flags and health as they are at the
/// question. Ties go to the lowest id.
/// </para>
/// </summary>
public sealed class UnitIndex
{
    /// <summary>The target rules, by number: least remain, most remain, most health, least distance.</summary>
    public const int First = 1, Last = 2, Strongest = 3, Nearest = 4;

    /// <summary>Ids are 1..MaxId (the arrays grow to the highest id used); the scripts reuse the ids of
    /// units gone, so ids stay small.</summary>
    public const int MaxId = 1 << 20;

    const float BaseCellSize = 2;
    const int MinCellBudget = 4096;

    readonly World world_;

    // Per id (slot 0 unused).
    EntityMovement?[] move_ = new EntityMovement?[64];
    bool[] air_ = new bool[64], hidden_ = new bool[64];
    float[] hp_ = new float[64];
    float[] x_ = new float[64], y_ = new float[64], z_ = new float[64], remain_ = new float[64];
    int[] place_ = new int[64]; // where the id stands in present_, -1 when absent

    // The ids present, in the order added (a removal moves the last one into the gap).
    int[] present_ = new int[64];
    int count_;

    // The build: entries sorted by cell, and per cell (2 layers each) its first entry, its box and its
    // entries of least and most remain.
    struct Entry { public float X, Z, Remain; public int Id; }
    Entry[] entries_ = new Entry[64];
    int[] cellStart_ = new int[2], cellLeast_ = new int[1], cellMost_ = new int[1];
    float[] cellBox_ = new float[4];
    int columns_, rows_;
    float originX_, originZ_, cellSize_ = BaseCellSize;
    bool stale_ = true;
    int builtFrame_ = -1;
    int leastGround_; // the ground unit of least remain of the build, 0 for none

    int[] found_ = new int[64];

    public UnitIndex(World world) => world_ = world;

    /// <summary>How many units are present.</summary>
    public int Count => count_;

    /// <summary>The ids a splash found, in <see cref="Near"/>'s order; valid until the next Near.</summary>
    public ReadOnlySpan<int> Found(int count) => found_.AsSpan(0, count);

    public bool Contains(int id) => id > 0 && id < place_.Length && move_[id] != null;

    /// <summary>Puts a unit in play under <paramref name="id"/>; it is seen by the next question.</summary>
    public void Add(int id, EntityMovement? move, bool air, float hp)
    {
        if (id < 1 || id > MaxId) throw new ScriptException($"UnitIndex.Add: id {id} is not in 1..{MaxId}");
        if (move == null) throw new ScriptException("UnitIndex.Add: a unit needs its EntityMovement");
        if (move.IsDestroyed) throw new ScriptException("UnitIndex.Add: the EntityMovement has been destroyed");
        if (Contains(id)) throw new ScriptException($"UnitIndex.Add: id {id} is in play already");
        EnsureId(id);
        move_[id] = move;
        air_[id] = air;
        hidden_[id] = false;
        hp_[id] = hp;
        if (count_ == present_.Length) Array.Resize(ref present_, count_ * 2);
        place_[id] = count_;
        present_[count_++] = id;
        stale_ = true;
    }

    /// <summary>Takes a unit out of play; false when no unit has that id.</summary>
    public bool Remove(int id)
    {
        if (!Contains(id)) return false;
        int at = place_[id], last = present_[--count_];
        present_[at] = last;
        place_[last] = at;
        place_[id] = -1;
        move_[id] = null;
        return true;
    }

    public void SetHidden(int id, bool hidden) => hidden_[Checked(id, "SetHidden")] = hidden;

    public void SetHp(int id, float hp) => hp_[Checked(id, "SetHp")] = hp;

    int Checked(int id, string member) =>
        Contains(id) ? id : throw new ScriptException($"UnitIndex.{member}: no unit has id {id}");

    void EnsureId(int id)
    {
        if (id < place_.Length) return;
        int size = place_.Length;
        while (size <= id) size *= 2;
        int old = place_.Length;
        Array.Resize(ref move_, size);
        Array.Resize(ref air_, size);
        Array.Resize(ref hidden_, size);
        Array.Resize(ref hp_, size);
        Array.Resize(ref x_, size);
        Array.Resize(ref y_, size);
        Array.Resize(ref z_, size);
        Array.Resize(ref remain_, size);
        Array.Resize(ref place_, size);
        place_.AsSpan(old).Fill(-1);
    }

    // ---- The build ----

    void Refresh()
    {
        if (stale_ || builtFrame_ != world_.FrameCount) Build();
    }

    void Build()
    {
        stale_ = false;
        builtFrame_ = world_.FrameCount;
        Sample();
        if (count_ == 0) { columns_ = rows_ = 0; return; }
        ChooseCells();
        Sort();
        Summarise();
    }

    /// <summary>Reads every unit's position and remain; drops units whose movement was destroyed.</summary>
    void Sample()
    {
        leastGround_ = 0;
        for (int i = 0; i < count_; i++)
        {
            int id = present_[i];
            var move = move_[id]!;
            if (move.IsDestroyed) { Remove(id); i--; continue; }
            var p = move.Transform.Position;
            x_[id] = p.X;
            y_[id] = p.Y;
            z_[id] = p.Z;
            float remain = remain_[id] = move.remainDistance;
            if (!air_[id] && (leastGround_ == 0 || Better(-remain, id, -remain_[leastGround_], leastGround_))) leastGround_ = id;
        }
    }

    /// <summary>Cells of 2 units, made coarser while the box round the units would need too many.</summary>
    void ChooseCells()
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < count_; i++)
        {
            int id = present_[i];
            x0 = MathF.Min(x0, x_[id]); x1 = MathF.Max(x1, x_[id]);
            z0 = MathF.Min(z0, z_[id]); z1 = MathF.Max(z1, z_[id]);
        }
        originX_ = x0;
        originZ_ = z0;
        long budget = Math.Max(MinCellBudget, 4L * count_);
        double size = BaseCellSize;
        while (true)
        {
            long columns = (long)Math.Floor((x1 - (double)x0) / size) + 1, rows = (long)Math.Floor((z1 - (double)z0) / size) + 1;
            if (columns * rows <= budget) { columns_ = (int)columns; rows_ = (int)rows; break; }
            size *= 2;
        }
        cellSize_ = (float)size;
    }

    // In double, as CellsOf works, so that a unit and a circle round it agree on its cell.
    int Column(float x) => (int)Math.Clamp(Math.Floor((x - (double)originX_) / cellSize_), 0, columns_ - 1);
    int Row(float z) => (int)Math.Clamp(Math.Floor((z - (double)originZ_) / cellSize_), 0, rows_ - 1);

    int CellOf(int id) => ((Row(z_[id]) * columns_ + Column(x_[id])) << 1) | (air_[id] ? 1 : 0);

    /// <summary>A counting sort of the units into their cells.</summary>
    void Sort()
    {
        int cells = columns_ * rows_ * 2;
        if (cellStart_.Length < cells + 1)
        {
            int size = cellStart_.Length;
            while (size < cells + 1) size *= 2;
            cellStart_ = new int[size];
            cellLeast_ = new int[size];
            cellMost_ = new int[size];
            cellBox_ = new float[size * 4];
        }
        if (entries_.Length < count_) Array.Resize(ref entries_, Math.Max(count_, entries_.Length * 2));
        var start = cellStart_.AsSpan(0, cells + 1);
        start.Clear();
        for (int i = 0; i < count_; i++) start[CellOf(present_[i]) + 1]++;
        for (int c = 0; c < cells; c++) start[c + 1] += start[c];
        // Fill from each cell's end, going backwards, so that a cell keeps the order of present_ and
        // start[c] ends as the cell's first entry.
        for (int i = count_ - 1; i >= 0; i--)
        {
            int id = present_[i], c = CellOf(id);
            int at = --start[c + 1];
            entries_[at] = new Entry { X = x_[id], Z = z_[id], Remain = remain_[id], Id = id };
        }
        // start[c + 1] now holds cell c's first entry: shift down one place.
        for (int c = 0; c < cells; c++) start[c] = start[c + 1];
        start[cells] = count_;
    }

    int CellEnd(int c) => cellStart_[c + 1];

    void Summarise()
    {
        int cells = columns_ * rows_ * 2;
        for (int c = 0; c < cells; c++)
        {
            int from = cellStart_[c], to = CellEnd(c);
            if (from == to) continue;
            ref var first = ref entries_[from];
            float x0 = first.X, x1 = first.X, z0 = first.Z, z1 = first.Z;
            int least = from, most = from;
            for (int i = from + 1; i < to; i++)
            {
                ref var e = ref entries_[i];
                x0 = MathF.Min(x0, e.X); x1 = MathF.Max(x1, e.X);
                z0 = MathF.Min(z0, e.Z); z1 = MathF.Max(z1, e.Z);
                if (Better(-e.Remain, e.Id, -entries_[least].Remain, entries_[least].Id)) least = i;
                if (Better(e.Remain, e.Id, entries_[most].Remain, entries_[most].Id)) most = i;
            }
            cellLeast_[c] = least;
            cellMost_[c] = most;
            cellBox_[c * 4] = x0; cellBox_[c * 4 + 1] = x1; cellBox_[c * 4 + 2] = z0; cellBox_[c * 4 + 3] = z1;
        }
    }

    /// <summary>The order of every choice: the higher score, then the lower id.</summary>
    static bool Better(float score, int id, float bestScore, int bestId) =>
        score > bestScore || (score == bestScore && id < bestId);

    // ---- The searches ----

    /// <summary>
    /// The unit within flat range <paramref name="range"/> of (px, pz), not hidden, of a kind allowed,
    /// that <paramref name="rule"/> likes best (ties to the lowest id); 0 when there is none.
    /// </summary>
    public int Best(float px, float pz, float range, int rule, bool hitsAir, bool hitsGround)
    {
        if (rule < First || rule > Nearest) throw new ScriptException($"UnitIndex.Best: rule {rule} is not 1..4 (first, last, strongest, nearest)");
        CheckCircle("Best", px, 0, pz, range);
        Refresh();
        if (count_ == 0 || (!hitsAir && !hitsGround)) return 0;
        int lo = hitsGround ? 0 : 1, hi = hitsAir ? 1 : 0;
        return rule <= Last ? BestByRemain(px, pz, range, rule == First ? -1 : 1, lo, hi) : BestByScan(px, pz, range, rule == Strongest, lo, hi);
    }

    static void CheckCircle(string member, float x, float y, float z, float r)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z) || !float.IsFinite(r) || r < 0)
            throw new ScriptException($"UnitIndex.{member}: the point must be finite and the radius finite and not negative");
    }

    /// <summary>The cells a circle reaches, a little wider than it so that rounding loses none.</summary>
    (int C0, int C1, int R0, int R1) CellsOf(float px, float pz, float r)
    {
        double pad = r * 1e-5 + 1e-5;
        double cx0 = Math.Floor(((double)px - r - pad - originX_) / cellSize_), cx1 = Math.Floor(((double)px + r + pad - originX_) / cellSize_);
        double rz0 = Math.Floor(((double)pz - r - pad - originZ_) / cellSize_), rz1 = Math.Floor(((double)pz + r + pad - originZ_) / cellSize_);
        if (cx1 < 0 || rz1 < 0 || cx0 >= columns_ || rz0 >= rows_) return (0, -1, 0, -1);
        return ((int)Math.Max(cx0, 0), (int)Math.Min(cx1, columns_ - 1), (int)Math.Max(rz0, 0), (int)Math.Min(rz1, rows_ - 1));
    }

    /// <summary>The squared flat distance from (px, pz) to the nearest point of cell c's box.</summary>
    float BoxD2(int c, float px, float pz)
    {
        var b = cellBox_.AsSpan(c * 4, 4);
        float ex = px < b[0] ? b[0] - px : px > b[1] ? px - b[1] : 0;
        float ez = pz < b[2] ? b[2] - pz : pz > b[3] ? pz - b[3] : 0;
        return ex * ex + ez * ez;
    }

    bool Aimable(int id) => move_[id] != null && !hidden_[id];

    static float FlatD2(in Entry e, float px, float pz)
    {
        float dx = e.X - px, dz = e.Z - pz;
        return dx * dx + dz * dz;
    }

    /// <summary>
    /// Best by remain (sign -1: least, 1: most). A cell whose box the circle misses, or whose best entry
    /// cannot beat the best so far, is skipped; that entry, when it may be chosen, is the cell's best;
    /// only otherwise is the cell looked at entry by entry.
    /// </summary>
    int BestByRemain(float px, float pz, float r, int sign, int lo, int hi)
    {
        int best = 0;
        float bestScore = float.NegativeInfinity, r2 = r * r;
        var (c0, c1, r0, r1) = CellsOf(px, pz, r);
        var tops = sign < 0 ? cellLeast_ : cellMost_;
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++)
                for (int layer = lo; layer <= hi; layer++)
                {
                    int c = ((row * columns_ + col) << 1) | layer, from = cellStart_[c], to = CellEnd(c);
                    if (from == to) continue;
                    ref var top = ref entries_[tops[c]];
                    if (best != 0 && !Better(sign * top.Remain, top.Id, bestScore, best)) continue;
                    if (BoxD2(c, px, pz) > r2) continue;
                    if (FlatD2(top, px, pz) <= r2 && Aimable(top.Id)) { best = top.Id; bestScore = sign * top.Remain; continue; }
                    for (int i = from; i < to; i++)
                    {
                        ref var e = ref entries_[i];
                        float score = sign * e.Remain;
                        if ((best == 0 || Better(score, e.Id, bestScore, best)) && FlatD2(e, px, pz) <= r2 && Aimable(e.Id))
                        {
                            best = e.Id;
                            bestScore = score;
                        }
                    }
                }
        return best;
    }

    /// <summary>Best by health (strongest) or by nearness: every unit in range is looked at.</summary>
    int BestByScan(float px, float pz, float r, bool strongest, int lo, int hi)
    {
        int best = 0;
        float bestScore = float.NegativeInfinity, r2 = r * r;
        var (c0, c1, r0, r1) = CellsOf(px, pz, r);
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++)
                for (int layer = lo; layer <= hi; layer++)
                {
                    int c = ((row * columns_ + col) << 1) | layer, from = cellStart_[c], to = CellEnd(c);
                    if (from == to || BoxD2(c, px, pz) > r2) continue;
                    for (int i = from; i < to; i++)
                    {
                        ref var e = ref entries_[i];
                        float d2 = FlatD2(e, px, pz);
                        if (d2 > r2 || !Aimable(e.Id)) continue;
                        float score = strongest ? hp_[e.Id] : -d2;
                        if (best == 0 || Better(score, e.Id, bestScore, best)) { best = e.Id; bestScore = score; }
                    }
                }
        return best;
    }

    /// <summary>Whether unit <paramref name="id"/> is present, not hidden and within flat range of (px, pz).</summary>
    public bool InRange(int id, float px, float pz, float range)
    {
        CheckCircle("InRange", px, 0, pz, range);
        if (!Contains(id)) return false;
        Refresh();
        if (!Aimable(id)) return false; // the build may have dropped it
        float dx = x_[id] - px, dz = z_[id] - pz;
        return dx * dx + dz * dz <= range * range;
    }

    /// <summary>
    /// Every unit present, not hidden, within <paramref name="radius"/> of (px, py, pz) (ground units
    /// only when <paramref name="groundOnly"/>), in the order of the cells; gives how many, their ids in
    /// <see cref="Found"/>.
    /// </summary>
    public int Near(float px, float py, float pz, float radius, bool groundOnly)
    {
        CheckCircle("Near", px, py, pz, radius);
        Refresh();
        if (count_ == 0) return 0;
        int n = 0;
        float r2 = radius * radius;
        var (c0, c1, r0, r1) = CellsOf(px, pz, radius);
        int hi = groundOnly ? 0 : 1;
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++)
                for (int layer = 0; layer <= hi; layer++)
                {
                    int c = ((row * columns_ + col) << 1) | layer, from = cellStart_[c], to = CellEnd(c);
                    if (from == to || BoxD2(c, px, pz) > r2) continue;
                    for (int i = from; i < to; i++)
                    {
                        int id = entries_[i].Id;
                        if (!Aimable(id)) continue;
                        float dx = x_[id] - px, dy = y_[id] - py, dz = z_[id] - pz;
                        if (dx * dx + dy * dy + dz * dz > r2) continue;
                        if (n == found_.Length) Array.Resize(ref found_, n * 2);
                        found_[n++] = id;
                    }
                }
        return n;
    }

    /// <summary>The least remain of the ground units present (hidden ones too); infinity when there is none.</summary>
    public float LeastGroundRemain()
    {
        Refresh();
        if (leastGround_ != 0 && move_[leastGround_] == null)
        {
            // That unit left play since the build: look again among those present.
            leastGround_ = 0;
            for (int i = 0; i < count_; i++)
            {
                int id = present_[i];
                if (!air_[id] && (leastGround_ == 0 || Better(-remain_[id], id, -remain_[leastGround_], leastGround_))) leastGround_ = id;
            }
        }
        return leastGround_ == 0 ? float.PositiveInfinity : remain_[leastGround_];
    }
}
