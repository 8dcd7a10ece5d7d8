/*
 * Checks the component that pairs a list of names with a list of scene objects by position and
 * also keeps a store of values by key. One test sets the lists by hand; the other clones a
 * template to see where the clone's references lead.
 */
using Tollmire.Engine;
using Tollmire.Host.Battle;

namespace Tollmire.Host.Tests.Battle;

public class ReferGameObjectsTests : IDisposable
{
    readonly BattleWorld w_ = new();
    public void Dispose() => w_.Dispose();

    [Fact]
    public void NamesFindTheFirstEntryAndTheStoreKeepsTheLastValue()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var refs = new SceneObject("tower").AddComponent<ReferGameObjects>();
        Assert.Equal(0, refs.Length);
        // Four names stand against three references: "head" is at 0 and 2 and the first wins,
        // while "ghost" at 3 has no partner. Length follows the references, so it is 3.
        refs.names = ["head", "base", "head", "ghost"];
        refs.monos = [a, b, new SceneObject("c")];

        Assert.Same(a, refs.Get("head"));
        Assert.Same(b, refs.Get("base"));
        Assert.Null(refs.Get("missing"));
        Assert.Null(refs.Get("ghost")); // listed beyond the references
        Assert.True(refs.HasKey("base"));
        Assert.False(refs.HasKey("missing"));
        Assert.Equal(3, refs.Length);

        Assert.Null(refs.GetCache("k"));
        refs.SaveCache("k", 1);
        refs.SaveCache("k", "two");
        Assert.Equal("two", refs.GetCache("k"));
        Assert.Throws<ArgumentNullException>(() => refs.SaveCache(null!, 1));
    }

    [Fact]
    public void ClonesReferToTheirOwnParts()
    {
        var template = SceneObject.CreateTemplate("tower");
        var head = SceneObject.CreateTemplate("head");
        head.Transform.SetParent(template.Transform);
        var refs = template.AddComponent(new ReferGameObjects { names = ["head"], monos = [head] });
        var copy = SceneObject.Clone(template).GetComponent<ReferGameObjects>()!;
        Assert.NotSame(head, copy.Get("head"));
        // The reference has moved to the clone's own child, while the template's still points at
        // the template's head.
        Assert.Same(copy.SceneObject.Transform.GetChild(0).SceneObject, copy.Get("head"));
        Assert.Same(head, refs.Get("head"));
    }
}
