/*
 * Drives the operator's status page in a real browser against a running server, once without a
 * valid key and once signed in. The server is started anew around each test, while the browser is
 * shared by the class. The second test first puts known data into the server, through a client
 * connection and through direct store writes, then signs in and compares the figures on the page
 * with those values and with the server's own metrics. The session cookie won by that sign-in is
 * then carried to a phone-sized page, and signing out ends the test.
 */
using PuppeteerSharp;
using Zandori.Backend.Tests.Integration;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Store;

namespace Zandori.Backend.Tests.Pages;

public sealed class StatusPageBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit builds a new instance of the class for each test,
    /// so counters such as refused transactions start from a fresh server and exact values can be
    /// asserted.
    /// </summary>
    private ZandoriServerFixture server = null!;

    public async Task InitializeAsync() => server = await ZandoriServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [BrowserFact]
    public async Task Without_the_operator_key_nothing_but_the_form_is_shown()
    {
        var page = await browser.NewPageAsync(BrowserFixture.Phone);
        await page.GoToAsync(Url("/status"));
        Assert.NotNull(await page.QuerySelectorAsync("#operatorKey"));
        Assert.Null(await page.QuerySelectorAsync("#tiles"));
        await BrowserFixture.ShotAsync(page, "status-signin-phone");

        await page.TypeAsync("#operatorKey", "no-es-la-clave");
        // The wait for navigation is started together with the click; awaiting the click first
        // could miss a navigation that finishes quickly and then hang until the timeout.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("button[type=submit]"));
        Assert.Contains("no es correcta", await page.EvaluateExpressionAsync<string>("document.body.innerText"));
        Assert.Null(await page.QuerySelectorAsync("#tiles"));

        // The fetch runs inside the page, so it carries whatever cookies the refused sign-in left;
        // the data endpoint must answer 401 as well, not just hide the tiles in the HTML.
        var data = await page.EvaluateExpressionAsync<int>("fetch('/status/data').then(r => r.status)");
        Assert.Equal(401, data);
        // A cookie with the right name but a made-up value must not open the board either.
        await page.SetCookieAsync(new CookieParam { Name = "zandori_operator", Value = "test:operator", Url = Url("/status") });
        await page.GoToAsync(Url("/status"));
        Assert.Null(await page.QuerySelectorAsync("#tiles"));
    }

    [BrowserFact]
    public async Task With_the_key_the_board_shows_the_servers_counters_and_keeps_them_fresh()
    {
        var ana = await server.ConnectAsync("ana");
        await ZandoriServerFixture.AddPlayerAsync(ana, "ana");
        // This gift is larger than the server accepts. It gives the board its one refused coin
        // transaction and the "welcome gift above" text checked below.
        await ZandoriServerFixture.TransactAsync(ana, "WelcomeGift", "ana", 1_000_000);
        await server.IdleAsync();
        // Two rooms, one of them InGame, and a player count of 3 become the figures "3", "2" and
        // "1" asserted further down.
        Write("PrivateRooms/sala1", """{"name": "Sala 1", "state": "InGame"}""");
        Write("PrivateRooms/sala2", """{"name": "Sala 2", "state": "InLobby"}""");
        Write("OnlinePlayerCount", "3");

        var page = await browser.NewPageAsync(BrowserFixture.Desktop);
        await page.GoToAsync(Url("/status"));
        // The wrong key comes first on purpose: it leaves the "Operator sign-in refused" entry
        // that the problems list must show after the real sign-in.
        await page.TypeAsync("#operatorKey", "una-clave-equivocada");
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("button[type=submit]"));
        await page.TypeAsync("#operatorKey", AuthKeys.ReadOperatorKey(server.DataDirectory));
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("button[type=submit]"));
        // The body's data-updates attribute counts the answers the page has taken in. Waiting for
        // the second shows that it keeps polling and does not stop after its first load.
        await page.WaitForFunctionAsync("() => Number(document.body.getAttribute('data-updates')) >= 2");
        await BrowserFixture.ShotAsync(page, "status-desktop");

        Assert.Equal(Url("/status"), page.Url);
        // Script sees no cookie at all because the session cookie is HttpOnly, which is checked on
        // the cookie itself below.
        Assert.Equal("", await page.EvaluateExpressionAsync<string>("document.cookie"));
        var counters = server.Server.Metrics.Snapshot();
        Assert.Equal(counters["tree_connections_open"].ToString(System.Globalization.CultureInfo.InvariantCulture),
            await FigureAsync(page, "tree_connections_open"));
        Assert.Equal("1", await FigureAsync(page, "coin_transactions_refused"));
        Assert.Equal(("3", "2", "1"), (await FigureAsync(page, "game_players_online"), await FigureAsync(page, "game_rooms"),
            await FigureAsync(page, "game_games_running")));
        Assert.Contains("Operator sign-in refused", await page.EvaluateExpressionAsync<string>("document.getElementById('problems').innerText"));
        Assert.Contains("welcome gift above", await page.EvaluateExpressionAsync<string>("document.getElementById('refusals').innerText"));
        Assert.True(await page.EvaluateExpressionAsync<bool>(
            "Array.from(document.querySelectorAll('.tile canvas')).every(c => c.width > 0)"));

        // A write between two answers shows as writes per second until the next answer.
        await ana.Reference("Players/ana/name").SetAsync("ana maría");
        await page.WaitForFunctionAsync("() => document.querySelector('[data-metric=\"tree_writes_total\"] .figure').textContent !== '0'");

        var phone = await browser.NewPageAsync(BrowserFixture.Phone);
        var cookies = await page.GetCookiesAsync();
        var session = Assert.Single(cookies, c => c.Name == "zandori_operator");
        Assert.True(session.HttpOnly);
        Assert.Equal("/status", session.Path);
        // The phone page is signed in by copying the session's name and value, so it reaches the
        // board without typing the key.
        await phone.SetCookieAsync(new CookieParam { Name = session.Name, Value = session.Value, Url = Url("/status") });
        await phone.GoToAsync(Url("/status"));
        await phone.WaitForFunctionAsync("() => Number(document.body.getAttribute('data-updates')) >= 1");
        await BrowserFixture.ShotAsync(phone, "status-phone");

        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("button.link"));
        Assert.NotNull(await page.QuerySelectorAsync("#operatorKey"));
    }

    /// <summary>
    /// Writes straight to the store as the server principal, without a client connection, and fails
    /// the test at once if the write is not committed.
    /// </summary>
    private void Write(string path, string json) =>
        Assert.Equal(WriteStatus.Committed, server.Server.Tree.Store.Write(TreePrincipal.Server, TreeWrite.Set(TreePath.Parse(path), TreeJson.Parse(json))).Status);

    private string Url(string path) => new Uri(server.Server.BaseAddress, path).ToString();

    /// <summary>
    /// Reads the text of the figure inside the tile marked with the metric's name. A missing tile
    /// makes the script throw, so the test fails instead of comparing an empty value.
    /// </summary>
    private static Task<string> FigureAsync(IPage page, string metric) =>
        page.EvaluateExpressionAsync<string>($"document.querySelector('[data-metric=\"{metric}\"] .figure').textContent");
}
