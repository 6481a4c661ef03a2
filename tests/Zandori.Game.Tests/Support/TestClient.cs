using System.Diagnostics;
using Zandori.Desktop;
using Zandori.Engine.Hosting;
using Zandori.Engine.Input;
using Zandori.Engine.Platform;
using Zandori.Engine.Scene;
using Zandori.Engine.Voice;
using Zandori.Engine.UI;
using Zandori.Game.Platform;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Tests.Support;

/// <summary>
/// One whole game client, headless, against the shared embedded server. Everything a test does goes through the
/// real input path (pointer clicks on nodes, typed characters, the back key). Waits spin frames while the network
/// answers, bounded by a few seconds of wall time so a bug fails the test instead of hanging the suite.
/// </summary>
public sealed class TestClient : IAsyncDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    private readonly string folder;

    private TestClient(GameServerFixture server, HeadlessHost host, ZandoriApplication app, TreeClientConnector connector, string folder)
    {
        Server = server;
        Host = host;
        App = app;
        Connector = connector;
        this.folder = folder;
    }

    public GameServerFixture Server { get; }

    public HeadlessHost Host { get; }

    public ZandoriApplication App { get; }

    public TreeClientConnector Connector { get; }

    public HeadlessPlatform Platform => (HeadlessPlatform)Host.Scene.Platform;

    public MainController Main => App.mainController;

    public PromptComponent Prompt => App.promptComponent;

    /// <summary>The longest single frame the waits of this client ran (a frozen client shows here, not as a timeout).</summary>
    public TimeSpan LongestFrame { get; private set; }

    /// <summary>A client at its login choice once the automatic sign-in found no kept session (no prompt shown).</summary>
    public static TestClient Start(GameServerFixture server, string? storePage = null, IVoiceAudio? voiceAudio = null)
    {
        var client = Open(server, storePage, tokens: null, voiceAudio);
        client.WaitForLoginChoice();
        return client;
    }

    /// <summary>Runs frames until the login choice shows and the automatic sign-in has answered.</summary>
    public void WaitForLoginChoice() => WaitFor(
        () => Main.loginWindow.ActiveSelf && !Main.loadingPanel.ActiveSelf && Main.gameState == MainController.GameState.LogginIn && !App.loginController.AutoSignInPending,
        "the login choice");

    /// <summary>
    /// A client that keeps its session in <paramref name="tokens"/>, just built (nothing waited for). With
    /// <paramref name="voiceAudio"/> its voice chat uses those devices and the test ticks its pump.
    /// </summary>
    public static TestClient Open(GameServerFixture server, string? storePage, IRefreshTokenStore? tokens, IVoiceAudio? voiceAudio = null)
    {
        var folder = Directory.CreateTempSubdirectory("zandori-client-").FullName;
        var host = new HeadlessHost(new HeadlessPlatform(folder));
        var (baseAddress, treeUrl) = (server.Server.BaseAddress, server.Server.TreeUrl);
        var services = ClientServices.Create(baseAddress, treeUrl, tokens, openBrowser: _ => false, randomSeed: 7, storePage: storePage, voiceAudio: voiceAudio, runVoicePump: voiceAudio is null);
        var connector = (TreeClientConnector)services.Tree;
        var app = ZandoriScene.Build(host.Scene, services);
        return new TestClient(server, host, app, connector, folder);
    }

    /// <summary>Signs up (or in) with the e-mail form and waits for the main window with its menu enabled.</summary>
    public string SignIn(string email, string password = "contraseña")
    {
        SubmitEmailForm(email, password);
        WaitFor(() => Main.mainWindow.ActiveSelf && Main.waitLoadMenuButtons.All(b => b.Interactable), "the main window");
        return App.loginController.fbUser!.UserId;
    }

    /// <summary>
    /// Signs up a new player and waits for his welcome prompt, which may come a little after the main window, and
    /// dismisses it, so nothing pops up later in the test.
    /// </summary>
    public string SignUp(string email, string password = "contraseña")
    {
        var id = SignIn(email, password);
        WaitFor(() => PromptShows("¡Bienvenido!"), "the welcome prompt");
        DismissPrompt();
        WalkTutorial();
        return id;
    }

    /// <summary>Touches through the new player's tour of the main window, each touch once its hint is up.</summary>
    public void WalkTutorial()
    {
        WaitFor(() => Main.tutorialPanel.ActiveSelf, "the tour");
        var frame = Host.FrameSeconds;
        Host.FrameSeconds = 0.1;
        while (Main.tutorialPanel.ActiveSelf)
        {
            WaitFor(() => Main.tutorial.isTutorialTouchEnabled || !Main.tutorialPanel.ActiveSelf, "the tour's hint");
            if (Main.tutorialPanel.ActiveSelf)
            {
                Host.Click(Main.tutorialPanel);
            }
        }

        Host.FrameSeconds = frame;
    }

    /// <summary>Presses the only (or the accept) button of the prompt on screen, if one is shown.</summary>
    public void DismissPrompt()
    {
        if (Prompt.promptPanel.ActiveSelf)
        {
            Click(Prompt.promptType == Globals.PromptType.YesNoMessage ? Prompt.buttons[1] : Prompt.buttons[0]);
        }
    }

    /// <summary>Opens the e-mail form, types both fields and presses the play button.</summary>
    public void SubmitEmailForm(string email, string password)
    {
        var login = App.loginController;
        if (!login.emailLoginPanel.ActiveInHierarchy)
        {
            Click(login.emailChoiceButton);
        }

        TypeInto(login.emailInput, email);
        TypeInto(login.passwordInput, password);
        Click(login.playButton);
    }

    /// <summary>Focuses <paramref name="field"/> by clicking it, clears it and types <paramref name="text"/>.</summary>
    public void TypeInto(InputField field, string text)
    {
        Click(field);
        Host.Input.PressKey(Key.A, KeyModifiers.Control);
        Host.Step();
        Host.PressKey(Key.Backspace);
        Host.Type(text);
        Assert.Equal(text, field.Content);
    }

    /// <summary>Clicks the centre of the control's node through the pointer path.</summary>
    public void Click(Behaviour control)
    {
        Assert.True(control.Node.ActiveInHierarchy, $"'{control.Node.Name}' is not shown");
        WaitForSlides();
        Host.Click(control.Node);
    }

    /// <summary>Runs frames until the lobby's slide ends (touches are held off while it moves).</summary>
    public void WaitForSlides() => WaitFor(() => !App.privateRoomLobbyComponent.IsSliding, "the lobby's slide");

    /// <summary>Presses the back key.</summary>
    public void Back() => Host.PressKey(Key.Escape);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after a few seconds.</summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var wall = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (!condition())
        {
            if (wall.Elapsed > limit)
            {
                Assert.Fail($"timed out waiting for {what}");
            }

            TimedStep();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames of every client until <paramref name="condition"/> holds; fails after 15 seconds of wall time.</summary>
    public static void StepAll(Func<bool> condition, string what, params TestClient[] clients)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed.TotalSeconds < 15, "timed out waiting for " + what);
            foreach (var c in clients)
            {
                c.Host.Step();
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for about <paramref name="wallSeconds"/> of wall time, letting the network settle.</summary>
    public void Settle(double wallSeconds = 0.3)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < wallSeconds)
        {
            TimedStep();
            Thread.Sleep(1);
        }
    }

    /// <summary>One frame, its wall time kept in <see cref="LongestFrame"/>.</summary>
    public void TimedStep()
    {
        var frame = Stopwatch.StartNew();
        Host.Step();
        if (frame.Elapsed > LongestFrame)
        {
            LongestFrame = frame.Elapsed;
        }
    }

    /// <summary>Shows the prompt with <paramref name="title"/>?</summary>
    public bool PromptShows(string title) => Prompt.promptPanel.ActiveSelf && Prompt.titleText.Content == title;

    public async ValueTask DisposeAsync()
    {
        if (Main.mDatabaseRef is { } tree)
        {
            await tree.DisposeAsync();
        }

        if (App.Services.Voice is IAsyncDisposable voice)
        {
            await voice.DisposeAsync();
        }

        Host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }
}
