using Quelt.Pellux.Client.Core.Impl;

namespace Messaging.Tests.Core;

public class ResolvedNameCacheTests
{
    [Fact]
    public void A_name_filed_again_keeps_the_old_id_pointing_at_it()
    {
        var cache = new ResolvedNameCache();
        cache.AddMapping("game", 5);
        cache.AddMapping("game", 7);
        Assert.Equal(7, cache.Get("game"));
        Assert.Equal("game", cache.Get(5));
        Assert.Equal("game", cache.Get(7));

        // Until 5 is filed for another name.
        cache.AddMapping("other", 5);
        Assert.Equal("other", cache.Get(5));
        Assert.Equal(7, cache.Get("game"));
        Assert.Equal(5, cache.Get("other"));
    }

    [Fact]
    public void A_soft_removal_hides_the_name_but_still_tells_the_id()
    {
        var cache = new ResolvedNameCache();
        cache.AddMapping("game", 5);
        Assert.Equal(5, cache.RemoveMapping("game", false));
        Assert.Null(cache.Get("game"));
        Assert.Null(cache.Get(5));
        // A bounce for 5 still learns the name, so the body can go again by name.
        Assert.Equal("game", cache.RemoveMapping(5, false));
        Assert.Equal("game", cache.RemoveMapping(5, true));
        Assert.Null(cache.RemoveMapping(5, false));
        Assert.Null(cache.RemoveMapping("game", false));
    }

    [Fact]
    public void A_hard_removal_unfiles_both_keys()
    {
        var cache = new ResolvedNameCache();
        cache.AddMapping("a", 1);
        cache.AddMapping("b", 2);
        Assert.Equal("a", cache.RemoveMapping(1));
        Assert.Null(cache.Get("a"));
        Assert.Null(cache.RemoveMapping("a"));
        Assert.Equal(2, cache.RemoveMapping("b"));
        Assert.Null(cache.Get(2));
    }

    [Fact]
    public void Removing_a_stale_id_leaves_the_newer_entry_of_its_name()
    {
        var cache = new ResolvedNameCache();
        cache.AddMapping("game", 5);
        cache.AddMapping("game", 7);
        Assert.Equal("game", cache.RemoveMapping(5));
        Assert.Equal(7, cache.Get("game"));
        Assert.Equal("game", cache.Get(7));
    }

    [Fact]
    public void Emptying_forgets_everything()
    {
        var cache = new ResolvedNameCache();
        cache.AddMapping("a", 1);
        cache.RemoveMapping("a", false);
        cache.EmptyCache();
        Assert.Null(cache.RemoveMapping(1, false));
        Assert.Null(cache.Get("a"));
    }
}
