/*
 * Checks which event keys each analytics filter lets through, and how conjunctions store and ask
 * their members. Three shared keys with zero, one and two parameters go through a table of
 * filters, while separate tests cover key identity, flattening and early exit. Probe stands in as
 * a member that records when it is asked.
 */
using Velmora.Analytics;
using Velmora.Analytics.Adapters;

public sealed class EventKeyFilterTests
{
    static readonly EventKey Zero = new("zero");
    static readonly EventKey<int> One = new("one", "x");
    static readonly EventKey<int, int> Two = new("two", "x", "y");

    /// <summary>
    /// Each row gives the answers expected for the three keys. In "not of and", the inner
    /// conjunction takes only Zero, so its negation gives false, true, true. An empty conjunction
    /// has no member to refuse and takes all three, whereas an empty key list takes none.
    /// </summary>
    public static TheoryData<string, EventKeyFilter, bool, bool, bool> Cases() => new()
    {
        // name, filter, then whether it takes Zero, One, Two
        { "all", new AllFilter(), true, true, true },
        { "zero args", new ZeroArgFilter(), true, false, false },
        { "one arg", new OneArgFilter(), false, true, false },
        { "key list from array", new EventKeyListFilter(Zero, Two), true, false, true },
        { "key list from set", new EventKeyListFilter(new HashSet<IEventKey> { One }), false, true, false },
        { "empty key list", new EventKeyListFilter(), false, false, false },
        { "names from array", new EventNameFilter("zero", "one"), true, true, false },
        { "names from set", new EventNameFilter(new HashSet<string> { "two" }), false, false, true },
        { "names compare exactly", new EventNameFilter("Zero", "on"), false, false, false },
        { "not", EventKeyFilter.Not(new ZeroArgFilter()), false, true, true },
        { "empty and", new AndFilter(), true, true, true },
        { "and", EventKeyFilter.And(EventKeyFilter.Not(new ZeroArgFilter()), EventKeyFilter.Not(new OneArgFilter())), false, false, true },
        { "and with all", EventKeyFilter.And(new AllFilter(), new EventNameFilter("one")), false, true, false },
        { "not of and", EventKeyFilter.Not(new AndFilter(new AllFilter(), new ZeroArgFilter())), false, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Filters_select_their_keys(string name, EventKeyFilter filter, bool zero, bool one, bool two)
    {
        // The name only labels the case in the test results.
        _ = name;
        Assert.Equal([zero, one, two], new[] { Zero, One, (IEventKey)Two }.Select(filter.IsTargetEventKey));
    }

    [Fact]
    public void A_key_list_selects_the_key_objects_it_was_given_not_their_names()
    {
        var source = new HashSet<IEventKey> { Zero };
        var filter = new EventKeyListFilter(source);
        // Changing the set after construction must not reach the filter, which therefore has to
        // hold its own copy.
        source.Add(One);

        Assert.True(filter.IsTargetEventKey(Zero));
        // Same name but another object, so it is refused.
        Assert.False(filter.IsTargetEventKey(new EventKey("zero")));
        Assert.False(filter.IsTargetEventKey(One));
    }

    [Fact]
    public void Nested_conjunctions_are_flattened_in_order()
    {
        EventKeyFilter a = new AllFilter(), b = new ZeroArgFilter(), c = new OneArgFilter(), d = new AllFilter();

        var and = new AndFilter(a, EventKeyFilter.And(b, c));
        // Both ways in must unpack: the constructor turns And(b, c) into b, c, and AddFilter
        // unwraps two levels around d.
        var returned = and.AddFilter(new AndFilter(new AndFilter(d)));

        Assert.Same(and, returned);
        Assert.Equal([a, b, c, d], and.Filters);
    }

    [Fact]
    public void A_conjunction_added_to_itself_repeats_its_members_once()
    {
        EventKeyFilter a = new AllFilter(), b = new ZeroArgFilter();
        var and = new AndFilter(a, b);

        // Here the list being read is also the one being extended, so the members have to be fixed
        // before appending; otherwise the loop would break or chase its own additions.
        and.AddFilter(and);

        Assert.Equal([a, b, a, b], and.Filters);
    }

    [Fact]
    public void A_conjunction_stops_at_the_first_member_that_refuses()
    {
        var calls = new List<string>();
        var and = new AndFilter(new Probe("first", true, calls), new Probe("second", false, calls), new Probe("third", true, calls));

        Assert.False(and.IsTargetEventKey(Zero));
        Assert.Equal(["first", "second"], calls);
    }

    sealed class Probe(string name, bool answer, List<string> calls) : EventKeyFilter
    {
        public override bool IsTargetEventKey(IEventKey eventKey)
        {
            calls.Add(name);
            return answer;
        }
    }
}
