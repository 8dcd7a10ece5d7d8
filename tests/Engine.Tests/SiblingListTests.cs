namespace Tollmire.Engine.Tests;

/// <summary>
/// Children and top-level objects are kept in lists that take a transform out in O(1) and close the
/// gaps when read. Checked against plain lists (the order every change gives by the rule) while
/// objects are made, moved between parents and the top level, moved among their siblings and destroyed
/// at random, with every read of the order compared after each change.
/// </summary>
public class SiblingListTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryReadOfTheOrderMatchesPlainListsUnderChurn(int seed)
    {
        var world = new World();
        var random = new Random(seed);
        var live = new List<Transform>();
        // The oracle: the children of each transform, and the top level under the key of the world.
        var model = new Dictionary<object, List<Transform>> { [world] = [] };

        List<Transform> ListOf(Transform t) => model[(object?)t.Parent ?? world];

        Transform Make()
        {
            var t = new SceneObject(world, "o" + live.Count).Transform;
            live.Add(t);
            model[t] = [];
            model[world].Add(t);
            return t;
        }

        void Forget(Transform t)
        {
            foreach (var child in model[t].ToArray()) Forget(child);
            live.Remove(t);
            model.Remove(t);
        }

        for (int i = 0; i < 20; i++) Make();
        for (int step = 0; step < 3000; step++)
        {
            var t = live[random.Next(live.Count)];
            switch (random.Next(10))
            {
                case 0:
                case 1:
                    Make();
                    break;
                case 2:
                case 3:
                case 4:
                {
                    // Under another object, or to the top level; never under its own subtree.
                    var parent = random.Next(4) == 0 ? null : live[random.Next(live.Count)];
                    if (parent != null && parent.IsChildOf(t)) break;
                    if (parent == t.Parent) break;
                    ListOf(t).Remove(t);
                    model[(object?)parent ?? world].Add(t);
                    t.SetParent(parent, keepWorldPose: random.Next(2) == 0);
                    break;
                }
                case 5:
                case 6:
                {
                    var siblings = ListOf(t);
                    int index = random.Next(3) switch { 0 => 0, 1 => int.MaxValue, _ => random.Next(-2, siblings.Count + 3) };
                    siblings.Remove(t);
                    siblings.Insert(Math.Clamp(index, 0, siblings.Count), t);
                    if (index == 0) t.MoveToFirst();
                    else if (index == int.MaxValue) t.MoveToLast();
                    else t.MoveToIndex(index);
                    break;
                }
                case 7:
                    if (live.Count < 5) break;
                    ListOf(t).Remove(t);
                    Forget(t);
                    SceneObject.Destroy(t.SceneObject);
                    world.Step(0.01f);
                    break;
                default:
                    // Several changes between two reads leave several gaps at once.
                    for (int k = 0; k < 3; k++)
                    {
                        var moved = live[random.Next(live.Count)];
                        if (moved.Parent == null) continue;
                        ListOf(moved).Remove(moved);
                        model[world].Add(moved);
                        moved.SetParent(null);
                    }
                    break;
            }
            Check(world, live, model, ListOf);
        }
    }

    static void Check(World world, List<Transform> live, Dictionary<object, List<Transform>> model, Func<Transform, List<Transform>> listOf)
    {
        Assert.Equal(model[world], world.Roots);
        foreach (var t in live)
        {
            var expected = model[t];
            Assert.Equal(expected.Count, t.ChildCount);
            for (int i = 0; i < expected.Count; i++) Assert.Same(expected[i], t.GetChild(i));
            Assert.Equal(expected, t.Children);
            Assert.Equal(listOf(t).IndexOf(t), t.IndexAmongSiblings());
        }
    }

    [Fact]
    public void AContainerHandingOutAndTakingBackThousandsKeepsItsOrder()
    {
        var world = new World();
        var container = new SceneObject(world, "pool").Transform;
        var items = new List<Transform>();
        for (int i = 0; i < 5000; i++)
        {
            var t = new SceneObject(world, "i" + i).Transform;
            t.SetParent(container);
            items.Add(t);
        }
        // Out from the front, back at the end, as a queue of pooled objects does, with reads between rounds.
        for (int round = 0; round < 20; round++)
        {
            for (int k = 0; k < 300; k++)
            {
                var t = items[0];
                items.RemoveAt(0);
                t.SetParent(null);
                t.SetParent(container);
                items.Add(t);
            }
            Assert.Equal(items, container.Children);
            Assert.Equal(items.Count - 1, items[^1].IndexAmongSiblings());
        }
    }

    [Fact]
    public void AContainerChurnedAndNeverReadKeepsItsSize()
    {
        var world = new World();
        var container = new SceneObject(world, "pool").Transform;
        var items = new List<Transform>();
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject(world, "i" + i).Transform;
            t.SetParent(container);
            items.Add(t);
        }
        _ = container.ChildCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A pool hands out and takes back a hundred thousand times; nothing reads the container meanwhile.
        for (int k = 0; k < 100_000; k++)
        {
            var t = items[k % items.Count];
            t.SetParent(null);
            t.SetParent(container);
        }
        long grown = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(grown < 64 * 1024, $"the lists grew by {grown} bytes for 1,000 children");
        Assert.Equal(items.Skip(100_000 % 1000).Concat(items.Take(100_000 % 1000)), container.Children);
    }

    [Fact]
    public void WalkingTheChildrenWhileOneIsTakenOutFailsAsAListDoes()
    {
        var world = new World();
        var parent = new SceneObject(world, "p").Transform;
        for (int i = 0; i < 3; i++) new SceneObject(world, "c" + i).Transform.SetParent(parent);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in parent.Children) child.SetParent(null);
        });
    }
}
