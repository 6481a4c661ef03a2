/*
 * Checks the password reset page in a real Chromium against a running server, from the mailed link
 * to signing in afterwards. xUnit makes a new instance for each test, so InitializeAsync gives
 * each its own server and HttpClient, while the class fixture shares one browser. MailedLinkAsync
 * signs a user up over HTTP and takes the link from the mail in the server's outbox folder. The
 * tests then open the link, fill in the form and judge the outcome by the page's text and by
 * SignInAsync.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using PuppeteerSharp;
using Zandori.Backend.Tests.Integration;

namespace Zandori.Backend.Tests.Pages;

public sealed partial class ResetPageBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    private const string OLD_PASSWORD = "vieja-clave-1";
    private const string NEW_PASSWORD = "nueva-clave-1";

    private ZandoriServerFixture server = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        server = await ZandoriServerFixture.StartAsync();
        http = new HttpClient { BaseAddress = server.Server.BaseAddress, Timeout = ZandoriServerFixture.WAIT };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [BrowserFact]
    public async Task The_mailed_link_sets_a_new_password_after_the_page_has_checked_it_and_the_game_signs_in_with_it()
    {
        var link = await MailedLinkAsync("ana@example.com");
        var page = await browser.NewPageAsync(BrowserFixture.Phone);
        await page.GoToAsync(link);
        await BrowserFixture.ShotAsync(page, "reset-phone");

        // "corta" has five characters, short of the eight the page asks for. The unchanged address
        // afterwards shows that the page did not navigate away.
        await FillAsync(page, "corta", "corta");
        await page.ClickAsync("#submit");
        Assert.Contains("al menos 8 caracteres", await ProblemAsync(page));
        Assert.Equal(link, page.Url);

        await FillAsync(page, NEW_PASSWORD, "nueva-clave-2");
        await page.ClickAsync("#submit");
        Assert.Contains("no coinciden", await ProblemAsync(page));
        await BrowserFixture.ShotAsync(page, "reset-mismatch-phone");

        // Revealing may change only the type of the field; the text already typed must survive it.
        await page.ClickAsync("#reveal");
        Assert.Equal("text", await page.EvaluateExpressionAsync<string>("document.getElementById('confirm').type"));
        Assert.Equal("nueva-clave-2", await page.EvaluateExpressionAsync<string>("document.getElementById('confirm').value"));

        await FillAsync(page, NEW_PASSWORD, NEW_PASSWORD);
        // The wait for navigation starts before the click, because a quick answer could otherwise
        // arrive before anything listens for it, and the wait would time out.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#submit"));
        Assert.Contains("Tu contraseña se cambió", await page.EvaluateExpressionAsync<string>("document.body.innerText"));
        // A form sent with GET would put the password into the address.
        Assert.DoesNotContain(NEW_PASSWORD, page.Url);
        await BrowserFixture.ShotAsync(page, "reset-done-phone");

        Assert.Equal(200, (await SignInAsync("ana@example.com", NEW_PASSWORD)).Status);
        Assert.Equal("INVALID_PASSWORD", (await SignInAsync("ana@example.com", OLD_PASSWORD)).Code);

        // The same link is opened again in a fresh context. The form still loads and can be filled
        // in; only sending it reveals that the link has been used.
        var desktop = await browser.NewPageAsync(BrowserFixture.Desktop);
        await desktop.GoToAsync(link);
        await BrowserFixture.ShotAsync(desktop, "reset-desktop");
        await FillAsync(desktop, "otra-nueva-1", "otra-nueva-1");
        await Task.WhenAll(desktop.WaitForNavigationAsync(), desktop.ClickAsync("#submit"));
        Assert.Contains("no es válido", await desktop.EvaluateExpressionAsync<string>("document.body.innerText"));
        await BrowserFixture.ShotAsync(desktop, "reset-used-desktop");
    }

    [BrowserFact]
    public async Task An_incomplete_link_cannot_be_sent_and_an_expired_one_is_told_apart_on_sending()
    {
        var link = await MailedLinkAsync("bea@example.com");
        var page = await browser.NewPageAsync(BrowserFixture.Desktop);

        // Everything from the "#" on is cut off. Browsers do not send the fragment to the server,
        // so the page's own script has to notice that it is missing.
        await page.GoToAsync(link[..link.IndexOf('#', StringComparison.Ordinal)]);
        Assert.Contains("incompleto", await ProblemAsync(page));
        Assert.True(await page.EvaluateExpressionAsync<bool>("document.getElementById('submit').disabled"));

        // A fresh page: from the address without its fragment, the full link would only scroll, not load.
        var later = await browser.NewPageAsync(BrowserFixture.Desktop);
        await later.GoToAsync(link);
        // The form is already open when two hours pass on the server's clock, so the expiry can
        // only come to light on sending. No real time is spent.
        server.Clock.Advance(TimeSpan.FromHours(2));
        await FillAsync(later, NEW_PASSWORD, NEW_PASSWORD);
        await Task.WhenAll(later.WaitForNavigationAsync(), later.ClickAsync("#submit"));

        Assert.Contains("no es válido", await later.EvaluateExpressionAsync<string>("document.body.innerText"));
        // A refused reset must leave the account alone, so the password typed into the form does
        // not sign in.
        Assert.Equal("INVALID_PASSWORD", (await SignInAsync("bea@example.com", NEW_PASSWORD)).Code);
    }

    private async Task<string> MailedLinkAsync(string email)
    {
        using var signUp = await http.PostAsJsonAsync("/v1/auth/signup", new { email, password = OLD_PASSWORD });
        Assert.True(signUp.IsSuccessStatusCode);
        using var reset = await http.PostAsJsonAsync("/v1/auth/reset-email", new { email });
        Assert.True(reset.IsSuccessStatusCode);
        var outbox = Path.Combine(server.DataDirectory, "outbox");
        // The folder is read once, without polling, so the mail has to be there by the time the
        // reset-email call has answered.
        foreach (var file in Directory.GetFiles(outbox, "*.eml"))
        {
            var mail = await File.ReadAllTextAsync(file);
            if (mail.Contains("To: " + email, StringComparison.Ordinal))
            {
                return Link().Match(mail).Value;
            }
        }

        throw new InvalidOperationException("no reset mail for " + email);
    }

    private async Task<(int Status, string? Code)> SignInAsync(string email, string password)
    {
        using var response = await http.PostAsJsonAsync("/v1/auth/signin", new { email, password });
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // A body without an error property gives a null Code. The body has to be JSON in either
        // case, or parsing throws.
        return ((int)response.StatusCode, body.TryGetProperty("error", out var error) ? error.GetProperty("code").GetString() : null);
    }

    private static async Task FillAsync(IPage page, string password, string confirm)
    {
        // TypeAsync sends key presses and does not replace what a field holds, so without this a
        // second attempt would be added to the text of the first.
        await page.EvaluateExpressionAsync("document.getElementById('password').value = ''; document.getElementById('confirm').value = ''");
        await page.TypeAsync("#password", password);
        await page.TypeAsync("#confirm", confirm);
    }

    private static async Task<string> ProblemAsync(IPage page)
    {
        // The selector matches only once the element has lost its hidden attribute; if no problem
        // is shown, the wait fails at the page's ten-second timeout.
        await page.WaitForSelectorAsync("#problem:not([hidden])");
        return await page.EvaluateExpressionAsync<string>("document.getElementById('problem').textContent");
    }

    /// <summary>
    /// The match needs a fragment after the "#" and runs to the next white space, so a link wrapped
    /// over two lines in the mail would be cut short.
    /// </summary>
    [GeneratedRegex(@"http://\S+/v1/auth/reset#\S+")]
    private static partial Regex Link();
}
