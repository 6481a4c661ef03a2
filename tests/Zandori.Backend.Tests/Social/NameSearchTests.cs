/*
 * Checks the name search: a client writes a searchName under SearchedPlayers, and the answer is
 * added to that same node as foundPlayer and, on a match, playerId. The tests cover what counts as
 * a match, how the index keeps up with changed players, and a search withdrawn before its answer.
 */
namespace Zandori.Backend.Tests.Social;

public sealed class NameSearchTests
{
    private const string ANA = "ana_uid_00000000000000";

    private static async Task<string> SearchAsync(BackendFixture f, string id, string term)
    {
        await f.UpdateAsync($"SearchedPlayers/{id}", $$"""{"searchName":"{{term}}"}""", "searcher_uid_0000000000");
        // JsonNode.ToJsonString escapes letters such as ñ by default, whereas the expected texts
        // hold the letter itself.
        return Zandori.Tree.Server.Functions.FunctionJson.Text(f.Tree.Read($"SearchedPlayers/{id}")!);
    }

    [Fact]
    public async Task A_search_finds_the_player_whose_lower_case_name_equals_the_term()
    {
        await using var f = await BackendFixture.StartAsync();
        await f.AddPlayerAsync(ANA, "Ana Peña");

        Assert.Equal($$"""{"searchName":"ana peña","foundPlayer":true,"playerId":"{{ANA}}"}""", await SearchAsync(f, "s1", "ana peña"));
        Assert.Equal("""{"searchName":"ana","foundPlayer":false}""", await SearchAsync(f, "s2", "ana"));
        // The stored name is lowered but the term is not, so a term with capitals finds nothing,
        // even when it is the exact name. The term "ana" above fails because the whole name has to
        // match.
        Assert.Equal("""{"searchName":"Ana Peña","foundPlayer":false}""", await SearchAsync(f, "s3", "Ana Peña"));
    }

    [Fact]
    public async Task The_index_follows_renames_removals_and_players_written_before_the_functions_ran()
    {
        // This player is in the tree before the backend starts, so no later write announces him
        // and the start has to index him.
        await using var f = await BackendFixture.StartAsync(seed: tree =>
            tree.SetJson("Players/old_uid_000000000000000", """{"id":"old_uid_000000000000000","name":"Viejo"}""", null));
        await f.AddPlayerAsync(ANA, "ana");

        Assert.Contains("\"foundPlayer\":true", await SearchAsync(f, "s0", "viejo"), StringComparison.Ordinal);

        // A rename must drop the old key as well as add the new one, or "ana" would still lead to
        // this player.
        await f.UpdateAsync($"Players/{ANA}", """{"name":"Anita"}""", ANA);
        Assert.Contains("\"foundPlayer\":false", await SearchAsync(f, "s1", "ana"), StringComparison.Ordinal);
        Assert.Contains("\"foundPlayer\":true", await SearchAsync(f, "s2", "anita"), StringComparison.Ordinal);

        await f.RemoveAsync($"Players/{ANA}", null);
        Assert.Contains("\"foundPlayer\":false", await SearchAsync(f, "s3", "anita"), StringComparison.Ordinal);
        // The index's own note of the player's key must go with him.
        Assert.Null(f.Tree.Read($"_functions/nameKeys/{ANA}"));
    }

    [Fact]
    public async Task A_search_removed_before_it_is_answered_is_not_recreated()
    {
        await using var f = await BackendFixture.StartAsync();
        await f.AddPlayerAsync(ANA, "ana");

        // Written directly to the tree, not through the helper, so that the removal follows before
        // the test waits for the functions. They then run on a search that no longer exists and
        // must not write an answer there.
        f.Tree.Update("SearchedPlayers/s1", new Dictionary<string, System.Text.Json.Nodes.JsonNode?> { ["searchName"] = "ana" }, "searcher_uid_0000000000");
        f.Tree.Remove("SearchedPlayers/s1", "searcher_uid_0000000000");
        await f.IdleAsync();

        Assert.Null(f.Tree.Read("SearchedPlayers"));
    }
}
