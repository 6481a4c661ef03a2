using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Tests;

/// <summary>
/// The backend functions on a function host over the in-memory tree, with helpers to write as a player and wait
/// for the functions to finish. Every wait is bounded.
/// </summary>
public sealed class BackendFixture : IAsyncDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private BackendFixture(InMemoryFunctionTree tree, ManualTimeProvider time, FunctionHost host, List<string> log)
    {
        Tree = tree;
        Time = time;
        Host = host;
        Log = log;
    }

    public InMemoryFunctionTree Tree { get; }

    public ManualTimeProvider Time { get; }

    public FunctionHost Host { get; }

    /// <summary>The host's log lines (functions' included).</summary>
    public List<string> Log { get; }

    public static async Task<BackendFixture> StartAsync(Action<InMemoryFunctionTree>? seed = null, BackendOptions? options = null)
    {
        var time = new ManualTimeProvider(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        var tree = new InMemoryFunctionTree(time);
        seed?.Invoke(tree);
        var log = new List<string>();
        var registry = new FunctionRegistry();
        ZandoriFunctions.Register(registry, options);
        var host = new FunctionHost(registry, tree, tree, time, new FunctionHostOptions { Log = line => { lock (log) { log.Add(line); } }, RetryDelay = TimeSpan.Zero });
        tree.Triggers = host;
        await host.StartAsync();
        var fixture = new BackendFixture(tree, time, host, log);
        await fixture.IdleAsync();
        return fixture;
    }

    public async Task IdleAsync() => Assert.True(await Host.WhenIdleAsync(Timeout), "the functions did not finish in time");

    /// <summary>Sets raw JSON as <paramref name="writer"/> and waits for the functions.</summary>
    public async Task SetAsync(string path, string json, string? writer)
    {
        Tree.SetJson(path, json, writer);
        await IdleAsync();
    }

    public async Task UpdateAsync(string path, string childrenJson, string? writer)
    {
        var children = JsonNode.Parse(childrenJson)!.AsObject().ToDictionary(p => p.Key, p => p.Value?.DeepClone());
        Tree.Update(path, children, writer);
        await IdleAsync();
    }

    public async Task RemoveAsync(string path, string? writer)
    {
        Tree.Remove(path, writer);
        await IdleAsync();
    }

    /// <summary>A new player record, written by the player himself.</summary>
    public Task AddPlayerAsync(string id, string name, string status = "Offline") =>
        SetAsync($"Players/{id}", $$"""{"id":"{{id}}","name":"{{name}}","status":"{{status}}","level":1}""", id);

    /// <summary>Writes a coin transaction the way the client does (one update of the five keys) and waits.</summary>
    public async Task<string> TransactAsync(string? writer, string origin, string destiny, long quantity)
    {
        var key = "tx" + Tree.Sequence.ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        await UpdateAsync($"CoinTransactions/{key}", $$$"""
            {"id":"{{{key}}}","originId":"{{{origin}}}","destinyId":"{{{destiny}}}","quantity":{{{quantity}}},"timestamp":{".sv":"timestamp"}}
            """, writer);
        return key;
    }

    /// <summary>Gives the player his welcome gift and empties his mailbox, as his client does once it applied it.</summary>
    public async Task FundAsync(string playerId)
    {
        await TransactAsync(playerId, "WelcomeGift", playerId, 1000);
        await RemoveAsync($"Players/{playerId}/coinsInput", playerId);
    }

    /// <summary>The mailbox of a player: key → raw JSON.</summary>
    public Dictionary<string, string> Mailbox(string playerId) =>
        (Tree.Read($"Players/{playerId}/coinsInput") as JsonObject)?.ToDictionary(p => p.Key, p => p.Value!.ToJsonString()) ?? [];

    /// <summary>Sum of a player's mailbox amounts, bare or in objects.</summary>
    public long MailboxTotal(string playerId) =>
        (Tree.Read($"Players/{playerId}/coinsInput") as JsonObject)?.Sum(p => p.Value is JsonObject o ? o["quantity"]!.GetValue<long>() : p.Value!.GetValue<long>()) ?? 0;

    public long Refused => Host.Metrics.Get("coin_transactions_refused");

    public async ValueTask DisposeAsync() => await Host.DisposeAsync();
}
