namespace Qel.Host.Tests.Res;

public class LoaderLruTests
{
    sealed class Plain : AbstractLoader { }

    // Parks, revives (from the front, the middle and the end) and takes the oldest at random, and checks the list
    // against a plain list kept in the same order after every step.
    [Fact]
    public void OrderAndCountMatchAPlainListThroughRandomParksRevivesAndTakes()
    {
        var lru = new LoaderLru();
        var model = new List<AbstractLoader>();
        var all = Enumerable.Range(0, 40).Select(_ => (AbstractLoader)new Plain()).ToArray();
        var rng = new Random(11);
        for (int step = 0; step < 5_000; step++)
        {
            var l = all[rng.Next(all.Length)];
            int what = rng.Next(3);
            if (what == 0 && !lru.Holds(l)) { lru.AddLast(l); model.Add(l); }
            else if (what == 1 && lru.Holds(l)) { lru.Remove(l); model.Remove(l); }
            else if (what == 2 && lru.First is { } oldest)
            {
                Assert.Same(model[0], oldest);
                lru.Remove(oldest);
                model.RemoveAt(0);
            }
            Assert.Equal(model.Count, lru.Count);
            Assert.Equal(model, lru);
        }
        lru.Clear();
        Assert.Empty(lru);
        Assert.All(all, l => Assert.False(lru.Holds(l)));
        lru.AddLast(all[0]); // a cleared loader can be parked again
        Assert.Same(all[0], lru.First);
    }

    [Fact]
    public void ALoaderIsInOneListAtATime()
    {
        var a = new LoaderLru();
        var b = new LoaderLru();
        var l = new Plain();
        a.AddLast(l);
        Assert.Throws<InvalidOperationException>(() => b.AddLast(l));
        Assert.Throws<InvalidOperationException>(() => a.AddLast(l));
        Assert.Throws<InvalidOperationException>(() => b.Remove(l));
        a.Remove(l);
        b.AddLast(l);
        Assert.True(b.Holds(l));
        Assert.False(a.Holds(l));
    }
}
