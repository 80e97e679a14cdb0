/*
 * Checks how a level's par, its fewest moves, is searched, kept and looked up. Searches receives
 * one delegate that takes work and another that takes replies, so tests can hold both back or run
 * them at once. Pars.Ensure starts a search when nothing is kept, and Pars.Of reads the answer
 * from the catalog or from memory.
 */
using static Quaddle.Rules.Tests.TestLevels;

namespace Quaddle.Rules.Tests.Solver;

public class ParSearchTests
{
    /// <summary>
    /// Start and goal are three cells apart in a line, so one roll lays the block on the two cells
    /// between and a second stands it on the goal: par 2.
    /// </summary>
    private static Map Short() => LevelJson.DecodeMap(Flat(3, 8, C(1, 0), C(1, 3)))!;

    [Fact]
    public void A_par_is_searched_once_kept_and_answered_on_the_hosts_thread()
    {
        var memory = new MemoryNumbers();
        var held = new List<Action>();
        var replies = new List<Action>();
        var searches = new Searches(memory, held.Add, replies.Add);
        var got = new List<int?>();
        var map = Short();
        Pars.Ensure(map, searches);
        Pars.Ensure(map, searches); // asked again while the first search runs: no second search
        Pars.Ensure(map, searches, got.Add); // one that wants the answer gets a search of its own
        Assert.Equal(2, held.Count);
        held.ForEach(run => run());
        // The searches have run, but the callback waits until the host runs the queued replies.
        Assert.Empty(got);
        replies.ForEach(reply => reply());
        Assert.Equal(new int?[] { 2 }, got);
        Assert.Equal(2, memory.Values[Pars.Key(map)]);
        Assert.Equal(2, Pars.Kept(map, memory));
        // kept: answered at once, with no search
        Pars.Ensure(map, searches, got.Add);
        Assert.Equal(2, held.Count);
        Assert.Equal(new int?[] { 2, 2 }, got);
    }

    /// <summary>
    /// The first level is cut by a missing line. The second closes off the goal's corner on a board
    /// too large to exhaust within the limit, so it is kept as too large and not as unwinnable.
    /// </summary>
    public static TheoryData<string, string, int> Kept => new()
    {
        { "no way through", Flat(3, 8, C(1, 0), C(1, 7), [C(0, 4), C(1, 4), C(2, 4)]), Pars.Unwinnable },
        { "more states than the limit", Flat(20, 20, C(0, 0), C(19, 19), [C(18, 19), C(19, 18), C(18, 18)]), Pars.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_level_without_a_par_keeps_why_and_has_none(string why, string text, int kept)
    {
        var memory = new MemoryNumbers();
        var searches = new Searches(memory, work => work(), reply => reply(), limits: new SearchLimits(Solver: 500));
        var map = LevelJson.DecodeMap(text)!;
        // Starts at 0 so that a callback that never comes fails the test.
        int? answer = 0;
        Pars.Ensure(map, searches, p => answer = p);
        Assert.Equal(kept, answer);
        Assert.True(kept == Pars.Kept(map, memory), why);
        // Ensure reports the kept reason code, but Of turns it into null so that no caller shows
        // it as a par.
        Assert.Null(Pars.Of(map, null, Packaged, memory));
    }

    [Fact]
    public void A_built_in_level_takes_the_catalogs_par_only_as_packaged()
    {
        var memory = new MemoryNumbers();
        var packaged = LevelJson.DecodeMap(Packaged.Text(7))!;
        Assert.Equal(Packaged.Get(7)!.Par, Pars.Of(packaged, 7, Packaged, memory));
        // the same level played as another number, or not as a built-in level, has only what is kept
        Assert.Null(Pars.Of(packaged, 8, Packaged, memory));
        Assert.Null(Pars.Of(packaged, null, Packaged, memory));
        // Without a built-in number the kept value is used, even though 99 is not the catalog's
        // par.
        memory.Set(Pars.Key(packaged), 99);
        Assert.Equal(99, Pars.Of(packaged, null, Packaged, memory));
        Assert.Null(Pars.Of(null, 7, Packaged, memory));
    }

    [Fact]
    public void A_level_the_model_cannot_take_has_no_par_and_no_search()
    {
        var searched = false;
        var searches = new Searches(new MemoryNumbers(), _ => searched = true, reply => reply());
        int? answer = 0;
        // The width of 70 is refused before any work is queued, yet the callback still arrives,
        // with null in place of the initial 0.
        Pars.Ensure(LevelJson.DecodeMap(Flat(70, 3, C(0, 0), C(1, 1)))!, searches, p => answer = p);
        Assert.Null(answer);
        Assert.False(searched);
    }
}
