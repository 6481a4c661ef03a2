using PuppeteerSharp;

namespace Zandori.Backend.Tests.Pages;

/// <summary>
/// One headless Chromium for a test class (starting one takes longer than most tests), each test in pages of its own
/// incognito context. When <c>ZANDORI_PAGE_SHOTS</c> names a folder, <see cref="ShotAsync"/> saves screenshots there.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public static readonly ViewPortOptions Phone = new() { Width = 390, Height = 844, DeviceScaleFactor = 2, IsMobile = true, HasTouch = true };
    public static readonly ViewPortOptions Desktop = new() { Width = 1280, Height = 860 };

    private IBrowser? browser;

    public IBrowser Browser => browser ?? throw new InvalidOperationException("No browser: " + SystemBrowser.SkipReason);

    public async Task InitializeAsync()
    {
        if (SystemBrowser.SkipReason is not null)
        {
            return;
        }

        var path = SystemBrowser.Path ?? throw new InvalidOperationException("CI needs Chromium for the browser tests; ./zandori test installs it.");
        browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            Timeout = 30_000,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--disable-extensions"],
        });
    }

    /// <summary>A page in a fresh context (no cookies shared with other tests), at <paramref name="viewport"/>.</summary>
    public async Task<IPage> NewPageAsync(ViewPortOptions viewport)
    {
        var context = await Browser.CreateBrowserContextAsync();
        var page = await context.NewPageAsync();
        page.DefaultTimeout = 10_000;
        page.DefaultNavigationTimeout = 10_000;
        await page.SetViewportAsync(viewport);
        return page;
    }

    /// <summary>Saves a full-page screenshot as <c>&lt;name&gt;.png</c> when screenshots are asked for.</summary>
    public static async Task ShotAsync(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("ZANDORI_PAGE_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            await page.ScreenshotAsync(Path.Combine(folder, name + ".png"), new ScreenshotOptions { FullPage = true });
        }
    }

    public async Task DisposeAsync()
    {
        if (browser is not null)
        {
            await browser.CloseAsync();
            await browser.DisposeAsync();
        }
    }
}
