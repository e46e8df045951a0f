/*
 * Tests how the running server's set of faults chooses, counts and drops its rules. Each test adds
 * rules to Host.Faults, sends requests through the base class and reads the effect from the status
 * codes or from the rules that remain. Glob matching is also tested directly, without a request.
 */
namespace ContentServer.Tests;

public sealed class FaultSetTests : ServerTestBase
{
    [Fact]
    public async Task A_counted_fault_fires_that_many_times_then_lifts()
    {
        // With a count of 2 the first two requests get 503 and the third gets the file.
        Host.Faults.Add(new FaultRule(JsonPath, FaultKind.Status, 503, RemainingCount: 2));

        var statuses = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            using HttpResponseMessage response = await GetAsync(JsonPath);
            statuses.Add((int)response.StatusCode);
        }

        Assert.Equal([503, 503, 200], statuses);
        // A rule whose count is used up leaves the set instead of staying there at zero.
        Assert.Empty(Host.Faults.Rules);
    }

    [Fact]
    public async Task A_counted_fault_fires_exactly_that_many_times_under_parallel_requests()
    {
        Host.Faults.Add(new FaultRule("*.bundle", FaultKind.Status, 503, RemainingCount: 5));

        // Twenty requests compete for five firings. Testing and lowering the count must be one
        // atomic step, or two requests could take the same firing and more than five would see
        // 503.
        int[] statuses = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
        {
            using HttpResponseMessage response = await GetAsync(BundlePath);
            return (int)response.StatusCode;
        }));

        Assert.Equal(5, statuses.Count(s => s == 503));
        Assert.Equal(15, statuses.Count(s => s == 200));
    }

    [Fact]
    public async Task Rules_report_the_remaining_count()
    {
        // A delay of 1 ms fires the rule while the file is still served; one request takes the
        // count from 3 to 2.
        Host.Faults.Add(new FaultRule(JsonPath, FaultKind.Delay, 1, RemainingCount: 3));

        using (await GetAsync(JsonPath)) { }

        Assert.Equal(2, Host.Faults.Rules.Single().RemainingCount);
    }

    [Theory]
    [InlineData(JsonPath, JsonPath, true)]
    [InlineData(JsonPath, BundlePath, false)]
    [InlineData("*.json", JsonPath, true)]
    [InlineData("*.json", BundlePath, false)]
    [InlineData("/PC/*", BundlePath, true)]
    [InlineData("/PC/*/data.*", BundlePath, true)]
    [InlineData("/Android/*", BundlePath, false)]
    [InlineData("*", JsonPath, true)]
    public async Task Patterns_match_the_url_path_without_its_query(string pattern, string path, bool matches)
    {
        // Status 418 is not one a file server gives by itself, so seeing it means the rule
        // matched. The query added to the request must play no part in that.
        Host.Faults.Add(new FaultRule(pattern, FaultKind.Status, 418));

        using HttpResponseMessage response = await GetAsync(path + "?t=638700000000000000");

        Assert.Equal(matches, (int)response.StatusCode == 418);
    }

    /// <summary>
    /// A star stands for any run of characters, the empty one included, so "a*" matches "a" and
    /// "a**b" matches "ab". The pattern must cover the whole text: "*a*b" fails on "xxaxxbc"
    /// because of the final c. Case counts.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("a*", "a", true)]
    [InlineData("*a*b", "xxaxxb", true)]
    [InlineData("*a*b", "xxaxxbc", false)]
    [InlineData("a**b", "ab", true)]
    [InlineData("/x.json", "/x.jsonx", false)]
    [InlineData("/X.json", "/x.json", false)]
    public void Glob_matching_is_ordinal_with_star_only(string pattern, string text, bool matches) =>
        Assert.Equal(matches, FaultSet.GlobMatches(pattern, text));

    [Fact]
    public async Task The_first_rule_of_a_kind_wins_and_kinds_combine()
    {
        // Both status rules match the path, and the one added first answers. After its single
        // firing it is gone, so the second request falls through to 404, while the delay, being
        // another kind, applies alongside.
        Host.Faults.Add(new FaultRule(JsonPath, FaultKind.Status, 500, RemainingCount: 1));
        Host.Faults.Add(new FaultRule("*", FaultKind.Status, 404));
        Host.Faults.Add(new FaultRule("*", FaultKind.Delay, 1));

        using HttpResponseMessage first = await GetAsync(JsonPath);
        using HttpResponseMessage second = await GetAsync(JsonPath);

        Assert.Equal(500, (int)first.StatusCode);
        Assert.Equal(404, (int)second.StatusCode);
        // The later rule waited its turn: it was not used up while the first one fired.
        Assert.Equal(2, Host.Faults.Rules.Count);
    }

    [Fact]
    public async Task Clear_lifts_every_fault_while_the_server_runs()
    {
        Host.Faults.Add(new FaultRule("*", FaultKind.Status, 500));
        using (HttpResponseMessage faulty = await GetAsync(JsonPath))
            Assert.Equal(500, (int)faulty.StatusCode);

        // Rules without a count do not run out, so clearing is what brings the file back here.
        Host.Faults.Clear();

        using HttpResponseMessage response = await GetAsync(JsonPath);
        Assert.Equal(JsonBytes, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Values just outside each kind's range: 99 and 600 for a status, -2 for AlterBytes, where -1
    /// still means the whole body, and 0 for a throttle, which would never send anything. The cast
    /// 42 is a kind the enum does not define.
    /// </summary>
    public static TheoryData<FaultRule> InvalidRules => new()
    {
        new FaultRule("", FaultKind.Status, 404),
        new FaultRule("*", FaultKind.Status, 99),
        new FaultRule("*", FaultKind.Status, 600),
        new FaultRule("*", FaultKind.Delay, -1),
        new FaultRule("*", FaultKind.CutAfterBytes, -1),
        new FaultRule("*", FaultKind.AlterBytes, -2),
        new FaultRule("*", FaultKind.Oversize, -1),
        new FaultRule("*", FaultKind.Throttle, 0),
        new FaultRule("*", FaultKind.Status, 404, RemainingCount: 0),
        new FaultRule("*", (FaultKind)42, 1),
    };

    [Theory]
    [MemberData(nameof(InvalidRules))]
    public void Add_refuses_a_rule_that_cannot_be_served(FaultRule rule)
    {
        Assert.ThrowsAny<ArgumentException>(() => Host.Faults.Add(rule));
        // A refused rule must not be left behind in the set, where a later request would meet it.
        Assert.Empty(Host.Faults.Rules);
    }
}
