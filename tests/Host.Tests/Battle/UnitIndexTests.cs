using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Tests.Battle;

public class UnitIndexTests : IDisposable
{
    readonly BattleWorld w_ = new();

    public void Dispose() => w_.Dispose();

    /// <summary>What the test knows of a unit: its movement and its flags, as the scripts would keep them.</summary>
    sealed class Unit
    {
        public required EntityMovement Move;
        public bool Air, Hidden;
        public float Hp;
    }

    static EntityMovement NewMovement(Vector3 at, float remain)
    {
        var move = new SceneObject("unit").AddComponent<EntityMovement>();
        move.Transform.Position = at;
        move.remainDistance = remain;
        return move;
    }

    // ---- A scan of every unit, the answer the index must give ----

    static bool Present(Unit u) => !u.Move.IsDestroyed;

    static float FlatD2(Unit u, float px, float pz)
    {
        var p = u.Move.Transform.Position;
        float dx = p.X - px, dz = p.Z - pz;
        return dx * dx + dz * dz;
    }

    static int ScanBest(Dictionary<int, Unit> units, float px, float pz, float r, int rule, bool hitsAir, bool hitsGround)
    {
        int best = 0;
        float bestScore = 0;
        foreach (var (id, u) in units)
        {
            if (!Present(u) || u.Hidden || (u.Air ? !hitsAir : !hitsGround)) continue;
            float d2 = FlatD2(u, px, pz);
            if (d2 > r * r) continue;
            float score = rule switch
            {
                UnitIndex.First => -u.Move.remainDistance,
                UnitIndex.Last => u.Move.remainDistance,
                UnitIndex.Strongest => u.Hp,
                _ => -d2,
            };
            if (best == 0 || score > bestScore || (score == bestScore && id < best)) { best = id; bestScore = score; }
        }
        return best;
    }

    static int[] ScanNear(Dictionary<int, Unit> units, Vector3 point, float r, bool groundOnly)
    {
        var found = new List<int>();
        foreach (var (id, u) in units)
        {
            if (!Present(u) || u.Hidden || (groundOnly && u.Air)) continue;
            var p = u.Move.Transform.Position;
            float dx = p.X - point.X, dy = p.Y - point.Y, dz = p.Z - point.Z;
            if (dx * dx + dy * dy + dz * dz <= r * r) found.Add(id);
        }
        found.Sort();
        return [.. found];
    }

    static float ScanLeastGround(Dictionary<int, Unit> units)
    {
        float least = float.PositiveInfinity;
        foreach (var u in units.Values)
            if (Present(u) && !u.Air) least = MathF.Min(least, u.Move.remainDistance);
        return least;
    }

    /// <summary>
    /// Units made, moved between frames (in small steps, across cells, far off the field and back),
    /// hidden, hurt, killed and made again under the ids of the dead, some destroyed without being
    /// taken out; every question in between, against a scan of them all. Positions, remains and
    /// health take few values, so that ties are common and the lowest id must win them.
    /// </summary>
    [Fact]
    public void EveryAnswerIsWhatAScanOfAllUnitsGivesWhileUnitsChurn()
    {
        var rand = new Random(2024);
        var index = new UnitIndex(w_.World);
        var units = new Dictionary<int, Unit>();
        var free = new Stack<int>();
        int nextId = 1;
        var spots = new[] { new Vector2(-9, 5), new Vector2(13, -7) };

        float Coarse(float lo, float hi, float step) => lo + MathF.Round((float)rand.NextDouble() * (hi - lo) / step) * step;
        Vector3 Place()
        {
            double k = rand.NextDouble();
            if (k < 0.4) { var s = spots[rand.Next(2)]; return new(s.X + Coarse(-0.5f, 0.5f, 0.25f), Coarse(0, 3, 1), s.Y + Coarse(-0.5f, 0.5f, 0.25f)); }
            if (k < 0.43) return new(Coarse(400, 600, 0.5f), 0, Coarse(-600, -400, 0.5f)); // far off: the cells grow coarse
            return new(Coarse(-35, 35, 0.125f), Coarse(0, 3, 0.5f), Coarse(-25, 25, 0.125f));
        }
        void Make()
        {
            int id = free.Count > 0 && rand.NextDouble() < 0.8 ? free.Pop() : nextId++;
            var u = new Unit { Move = NewMovement(Place(), Coarse(0, 100, 0.5f)), Air = rand.NextDouble() < 0.3, Hp = Coarse(1, 50, 1) };
            units[id] = u;
            index.Add(id, u.Move, u.Air, u.Hp);
        }
        void Kill(double share)
        {
            foreach (var id in units.Keys.ToArray())
            {
                if (rand.NextDouble() >= share) continue;
                Assert.Equal(Present(units[id]), index.Remove(id)); // one destroyed was dropped by the build
                SceneObject.Destroy(units[id].Move.SceneObject);
                units.Remove(id);
                free.Push(id);
            }
        }

        int questions = 0;
        void Ask(string when)
        {
            for (int q = 0; q < 40; q++, questions++)
            {
                float px = Coarse(-40, 40, 0.25f), pz = Coarse(-30, 30, 0.25f), r = Coarse(0, 9, 0.25f);
                if (q % 13 == 0) (px, pz, r) = (500, -500, 150); // a circle over the far units
                int rule = rand.Next(1, 5);
                bool air = rand.NextDouble() < 0.7, ground = rand.NextDouble() < 0.8;
                Assert.True(ScanBest(units, px, pz, r, rule, air, ground) == index.Best(px, pz, r, rule, air, ground),
                    $"{when}: best by rule {rule} within {r} of ({px}, {pz}), air {air}, ground {ground}");
                var point = new Vector3(px, Coarse(0, 3, 0.5f), pz);
                bool groundOnly = rand.NextDouble() < 0.5;
                int n = index.Near(point.X, point.Y, point.Z, r, groundOnly);
                var got = index.Found(n).ToArray();
                Array.Sort(got);
                Assert.Equal(ScanNear(units, point, r, groundOnly), got);
            }
            foreach (var (id, u) in units)
            {
                float px = Coarse(-40, 40, 0.5f), pz = Coarse(-30, 30, 0.5f), r = Coarse(0, 12, 0.5f);
                bool want = Present(u) && !u.Hidden && FlatD2(u, px, pz) <= r * r;
                Assert.True(want == index.InRange(id, px, pz, r), $"{when}: unit {id} in range {r} of ({px}, {pz})");
            }
            Assert.Equal(ScanLeastGround(units), index.LeastGroundRemain());
        }

        for (int i = 0; i < 300; i++) Make();
        for (int frame = 0; frame < 150; frame++)
        {
            w_.Step(); // the destroyed go; the next question builds again
            foreach (var u in units.Values)
            {
                if (!Present(u)) continue;
                var p = u.Move.Transform.Position;
                double k = rand.NextDouble();
                u.Move.Transform.Position = k < 0.7 ? p + new Vector3(Coarse(-0.5f, 0.5f, 0.125f), 0, Coarse(-0.5f, 0.5f, 0.125f))
                    : k < 0.97 ? p + new Vector3(Coarse(-4, 4, 0.5f), 0, Coarse(-4, 4, 0.5f)) : Place();
                u.Move.remainDistance = MathF.Max(0, u.Move.remainDistance - Coarse(0, 1, 0.5f));
            }
            Ask($"frame {frame}");
            // Flags and health change within the frame, after the build: answers follow at once.
            foreach (var (id, u) in units)
            {
                if (!Present(u)) continue;
                if (rand.NextDouble() < 0.05) index.SetHidden(id, u.Hidden = !u.Hidden);
                if (rand.NextDouble() < 0.2) index.SetHp(id, u.Hp = Coarse(1, 50, 1));
            }
            Ask($"frame {frame} after flags");
            Kill(0.04);
            Ask($"frame {frame} after kills");
            for (int i = 0; i < 12; i++) Make();
            Ask($"frame {frame} after spawns");
            // Some objects are destroyed without leaving the index; the index drops them once they are gone.
            foreach (var u in units.Values)
                if (Present(u) && rand.NextDouble() < 0.005) SceneObject.Destroy(u.Move.SceneObject);
        }
        Assert.True(questions > 20_000);
    }

    [Fact]
    public void TiesGoToTheLowestIdWhateverTheOrderUnitsCameIn()
    {
        var index = new UnitIndex(w_.World);
        // Same remain, same health, same distance: ids added high first, and in different cells.
        int[] ids = [9, 4, 7, 2, 5];
        float[] xs = [3, -3, 0, 0, 2.5f];
        float[] zs = [0, 0, 3, -3, 2.5f];
        for (int i = 0; i < ids.Length; i++) index.Add(ids[i], NewMovement(new Vector3(xs[i], 0, zs[i]), 10), false, 5);
        for (int rule = UnitIndex.First; rule <= UnitIndex.Strongest; rule++)
            Assert.Equal(2, index.Best(0, 0, 4, rule, hitsAir: false, hitsGround: true));
        Assert.Equal(2, index.Best(0, 0, 4, UnitIndex.Nearest, false, true)); // 2, 4, 7, 9 at exactly 3, 5 further
        index.Remove(2);
        Assert.Equal(4, index.Best(0, 0, 4, UnitIndex.First, false, true));
    }

    [Fact]
    public void BadArgumentsAreScriptErrors()
    {
        var index = new UnitIndex(w_.World);
        var move = NewMovement(Vector3.Zero, 1);
        index.Add(1, move, false, 1);
        var cases = new (string What, Action Call)[]
        {
            ("id 0", () => index.Add(0, NewMovement(Vector3.Zero, 1), false, 1)),
            ("an id too large", () => index.Add(UnitIndex.MaxId + 1, NewMovement(Vector3.Zero, 1), false, 1)),
            ("an id in play", () => index.Add(1, NewMovement(Vector3.Zero, 1), false, 1)),
            ("no movement", () => index.Add(2, null, false, 1)),
            ("hiding an absent unit", () => index.SetHidden(3, true)),
            ("hurting an absent unit", () => index.SetHp(3, 1)),
            ("rule 0", () => index.Best(0, 0, 1, 0, true, true)),
            ("rule 5", () => index.Best(0, 0, 1, 5, true, true)),
            ("a NaN point", () => index.Best(float.NaN, 0, 1, 1, true, true)),
            ("an infinite radius", () => index.Near(0, 0, 0, float.PositiveInfinity, false)),
            ("a negative radius", () => index.InRange(1, 0, 0, -1)),
        };
        foreach (var (what, call) in cases)
            Assert.True(Record.Exception(call) is ScriptException, what);
        Assert.False(index.Remove(3)); // taking out a unit not there is no error
        Assert.Equal(1, index.Best(0, 0, 1, UnitIndex.First, true, true)); // and nothing was spoilt
    }

    /// <summary>Once its arrays have grown, a frame of builds and questions allocates nothing.</summary>
    [Fact]
    public void AFrameOfBuildsAndQuestionsAllocatesNothing()
    {
        var index = new UnitIndex(w_.World);
        var rand = new Random(5);
        var moves = new List<EntityMovement>();
        for (int id = 1; id <= 2000; id++)
        {
            var move = NewMovement(new Vector3(rand.Next(-40, 40), 0, rand.Next(-30, 30)), rand.Next(100));
            moves.Add(move);
            index.Add(id, move, id % 3 == 0, id);
        }
        long Frame()
        {
            w_.Step();
            foreach (var m in moves) m.Transform.Position += new Vector3(0.01f, 0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            int sum = 0;
            for (int i = 0; i < 300; i++)
            {
                sum += index.Best(i % 40 - 20, i % 30 - 15, 4, i % 4 + 1, true, true);
                sum += index.Near(i % 40 - 20, 0, i % 30 - 15, 3, false);
            }
            sum += (int)index.LeastGroundRemain();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(sum != 0);
            return bytes;
        }
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0, Frame());
    }
}
