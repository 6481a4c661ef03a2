using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Platform;
using Zandori.Game.Shell;

namespace Zandori.Game.Account;

/// <summary>
/// The login window: Google account sign-in, e-mail sign-in or sign-up through one button, the password-reset mail,
/// and log-out. Every successful sign-in keeps the user in <see cref="fbUser"/> and queues
/// <see cref="MainController.ChangeGameState_LoggedIn"/>. Continuations of auth calls run on the thread pool and only
/// set <see cref="fbUser"/> and queue work on the main thread.
/// </summary>
public sealed class LoginController : ZandoriElement
{
    /// <summary>The signed-in user; null while nobody is.</summary>
    public volatile AuthUser? fbUser;

    public Text instructionsText = null!;
    public InputField emailInput = null!;
    public InputField passwordInput = null!;
    public Node playButtonPanel = null!;
    public Button playButton = null!;
    public Node forgotPassSendEmailButtonPanel = null!;
    public Button sendEmailButton = null!;
    public Text forgotPassText = null!;
    public Button forgotPassButton = null!;
    public Node loginTypePanel = null!;
    public Node emailLoginPanel = null!;
    public Button googleButton = null!;
    public Button emailChoiceButton = null!;
    public Button backToChoiceButton = null!;

    private Action? forgotPassHandler;

    // The password input stands on a parent object of its own, which the two forms show and hide.
    private Node PasswordParent => passwordInput.Node.Parent!;

    /// <inheritdoc />
    protected override void Start()
    {
        playButton.Clicked += OnEmailCreateAccount;

        // Enter in the password field plays, as the button does.
        passwordInput.Submitted += _ =>
        {
            if (playButtonPanel.ActiveInHierarchy)
            {
                OnEmailCreateAccount();
            }
        };
        sendEmailButton.Clicked += SendPasswordResetEmail;
        googleButton.Clicked += OnGoogleButton;
        emailChoiceButton.Clicked += OpenEmailLoginPanel;
        backToChoiceButton.Clicked += OpenLoginPanel;
    }

    /// <summary>Shows the choice panel in its initial form.</summary>
    public void OpenLoginPanel()
    {
        loginTypePanel.SetActive(true);
        emailLoginPanel.SetActive(false);
        instructionsText.Content = app.languageController.Get("login01");
        PasswordParent.SetActive(true);
        forgotPassText.Content = app.languageController.Get("login06");
        playButtonPanel.SetActive(true);
        sendEmailButton.Node.SetActive(false);
        RebindForgotPass(OpenForgotPasswordPanel);
    }

    /// <summary>Opens the e-mail form from the choice panel.</summary>
    public void OpenEmailLoginPanel()
    {
        loginTypePanel.SetActive(false);
        emailLoginPanel.SetActive(true);
    }

    /// <summary>Turns the e-mail form into the password-reset form.</summary>
    public void OpenForgotPasswordPanel()
    {
        instructionsText.Content = "Ingresa tu e-mail para enviarte una contraseña nueva";
        PasswordParent.SetActive(false);
        forgotPassText.Content = "Iniciar sesión";
        forgotPassSendEmailButtonPanel.SetActive(true);
        playButtonPanel.SetActive(false);
        sendEmailButton.Node.SetActive(true);
        RebindForgotPass(OpenLoginPanelKeepingForm);
    }

    /// <summary>True from the start of the automatic attempt until its answer reached the main thread.</summary>
    public bool AutoSignInPending { get; private set; }

    /// <summary><see cref="OpenLoginPanel"/> then <see cref="SignInWithGoogleCredential"/>.</summary>
    public void TryAutoLogin()
    {
        OpenLoginPanel();
        SignInWithGoogleCredential();
    }

    /// <summary>
    /// The automatic attempt on entering the login state: a session kept from an earlier sign-in signs in silently;
    /// without one nothing happens (the login choice is shown, no prompt); a kept session that fails to sign in
    /// reports the attempt as cancelled. It never opens a browser by itself.
    /// </summary>
    public void SignInWithGoogleCredential()
    {
        var auth = app.Services.Auth;
        var dispatcher = Scene.Dispatcher;
        AutoSignInPending = true;
        auth.SignInSilentlyAsync().ContinueWith(
            t =>
            {
                dispatcher.Enqueue(() => AutoSignInPending = false);
                var result = t.IsCompletedSuccessfully ? t.Result : AuthResult.Fault(AuthErrorCodes.NETWORK_ERROR, "silent sign-in threw");
                if (result.Succeeded)
                {
                    SignedIn(result.User!, dispatcher);
                }
                else if (result.ErrorCode == AuthErrorCodes.NO_SESSION)
                {
                    // Nothing was tried: the login choice is simply where the player starts.
                    Log.Message("No kept session to sign in with");
                }
                else
                {
                    Log.Message("The kept session could not sign in: " + result.ErrorCode);
                    dispatcher.Enqueue(app.promptComponent.ShowPrompt_Routine("ERROR", "LOGIN CANCELLED", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>The choice panel's Google button: the browser sign-in, then the auth service.</summary>
    public void OnGoogleButton()
    {
        var services = app.Services;
        var dispatcher = Scene.Dispatcher;
        services.Google.SignInAsync().ContinueWith(
            t =>
            {
                var google = t.IsCompletedSuccessfully ? t.Result : GoogleSignInResult.Fault("the sign-in threw");
                switch (google.Status)
                {
                    case ServiceStatus.Cancelled:
                        dispatcher.Enqueue(app.promptComponent.ShowPrompt_Routine("ERROR", "LOGIN CANCELLED", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
                        return;
                    case ServiceStatus.Faulted:
                        dispatcher.Enqueue(app.promptComponent.ShowPrompt_Routine("ERROR", "LOGIN FAULTED 0x00: " + google.Error, Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
                        return;
                }

                services.Auth.SignInWithGoogleIdTokenAsync(google.IdToken!).ContinueWith(
                    a =>
                    {
                        var result = a.IsCompletedSuccessfully ? a.Result : AuthResult.Fault(AuthErrorCodes.NETWORK_ERROR, "the sign-in threw");
                        switch (result.Status)
                        {
                            case ServiceStatus.Cancelled:
                                dispatcher.Enqueue(app.promptComponent.ShowPrompt_Routine("ERROR", "Se canceló la autenticación", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
                                break;
                            case ServiceStatus.Faulted:
                                dispatcher.Enqueue(app.promptComponent.ShowPrompt_Routine("ERROR", "LOGIN FAULTED 0x01: " + result.ErrorCode, Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
                                break;
                            default:
                                SignedIn(result.User!, dispatcher);
                                break;
                        }
                    },
                    TaskScheduler.Default);
            },
            TaskScheduler.Default);
    }

    /// <summary>The play button: creates the account or, when that fails, signs in with the same e-mail and password.</summary>
    public void OnEmailCreateAccount()
    {
        var email = emailInput.Content;
        var password = passwordInput.Content;
        if (email.Length == 0)
        {
            Incomplete("Favor de introducir su email");
            return;
        }

        if (password.Length == 0)
        {
            Incomplete("Favor de introducir su contraseña");
            return;
        }

        if (password.Length <= 7)
        {
            Incomplete("La contraseña debe de tener al menos 8 carácteres");
            return;
        }

        app.mainController.ShowLoading("Creando cuenta");
        var dispatcher = Scene.Dispatcher;
        app.Services.Auth.CreateUserAsync(email, password).ContinueWith(
            t =>
            {
                var result = t.IsCompletedSuccessfully ? t.Result : AuthResult.Fault(AuthErrorCodes.NETWORK_ERROR, "sign-up threw");
                switch (result.Status)
                {
                    case ServiceStatus.Cancelled:
                        Log.Error("CreateUserWithEmailAndPasswordAsync was canceled.");
                        break;
                    case ServiceStatus.Faulted:
                        dispatcher.Enqueue(EmailLogin(email, password));
                        break;
                    default:
                        SignedIn(result.User!, dispatcher);
                        break;
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>Signs in with the e-mail form's texts.</summary>
    public IEnumerator EmailLogin(string email, string password)
    {
        app.mainController.ShowLoading("Iniciando sesión");
        yield return new WaitForSeconds(0.1);
        if (email.Length == 0 || password.Length == 0)
        {
            Log.Warning("E-mail or password is empty.");
            yield break;
        }

        var dispatcher = Scene.Dispatcher;
        app.Services.Auth.SignInAsync(email, password).ContinueWith(
            t =>
            {
                var result = t.IsCompletedSuccessfully ? t.Result : AuthResult.Fault(AuthErrorCodes.NETWORK_ERROR, "sign-in threw");
                switch (result.Status)
                {
                    case ServiceStatus.Cancelled:
                        Log.Error("SignInWithEmailAndPasswordAsync was canceled.");
                        break;
                    case ServiceStatus.Faulted:
                        Log.Warning("Sign-in failed: " + result.ErrorCode);
                        dispatcher.Enqueue(WrongCredentials());
                        break;
                    default:
                        SignedIn(result.User!, dispatcher);
                        break;
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>Sends the password-reset mail to the e-mail typed.</summary>
    public void SendPasswordResetEmail()
    {
        var dispatcher = Scene.Dispatcher;
        app.Services.Auth.SendPasswordResetEmailAsync(emailInput.Content).ContinueWith(
            t =>
            {
                var result = t.IsCompletedSuccessfully ? t.Result : AuthResult.Fault(AuthErrorCodes.NETWORK_ERROR, "reset threw");
                switch (result.Status)
                {
                    case ServiceStatus.Cancelled:
                        Log.Error("SendPasswordResetEmailAsync was canceled.");
                        break;
                    case ServiceStatus.Faulted:
                        Log.Warning("Password reset failed: " + result.ErrorCode);
                        dispatcher.Enqueue(app.promptComponent.ShowPrompt_Routine("Email inválido", "Verifique el email ingresado", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
                        break;
                    default:
                        dispatcher.Enqueue(ConfirmPasswordResetRequest());
                        break;
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>Signs out of everything and returns to the login window.</summary>
    public void LogOut()
    {
        _ = app.Services.Auth.SignOutAsync().ContinueWith(t => TaskLog.Outcome(t, "Signed out"), TaskScheduler.Default);
        app.voiceChatController.LogoutOfVoiceService();
        app.Services.Google.SignOut();
        app.profileController.SetDefaultPhoto();
        app.mainController.profileWindow.SetActive(false);

        // The session's connection closes with the sign-out, so no listener of this player outlives it.
        app.mainController.EndSession();
        fbUser = null;

        // Nothing of the player who left stays in the form: one click must not sign him back in.
        emailInput.SetContentWithoutNotify(string.Empty);
        passwordInput.SetContentWithoutNotify(string.Empty);
        app.mainController.gameState = MainController.GameState.LogginIn;
        StartRoutine(app.mainController.ChangeWindow());
        OpenLoginPanel();
    }

    private IEnumerator WrongCredentials()
    {
        yield return null;
        app.mainController.loadingPanel.SetActive(false);
        app.promptComponent.ShowPrompt("Error de acceso", "Verifique el correo y la contraseña", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
    }

    private IEnumerator ConfirmPasswordResetRequest()
    {
        yield return null;
        OpenLoginPanel();
        app.promptComponent.ShowPrompt("Contraseña reestablecida", "Se envió un correo electrónico para hacer el cambio de contraseña", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Green);
    }

    private void SignedIn(AuthUser user, Engine.Threading.MainThreadDispatcher dispatcher)
    {
        fbUser = user;
        Log.Message($"User signed in successfully: {user.DisplayName} ({user.UserId})");
        dispatcher.Enqueue(app.mainController.ChangeGameState_LoggedIn());
    }

    private void Incomplete(string message) =>
        app.promptComponent.ShowPrompt("Datos incompletos", message, Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);

    private void OpenLoginPanelKeepingForm()
    {
        // The link toggles the e-mail form between its two forms; the form itself stays open.
        OpenLoginPanel();
        OpenEmailLoginPanel();
    }

    private void RebindForgotPass(Action handler)
    {
        if (forgotPassHandler is not null)
        {
            forgotPassButton.Clicked -= forgotPassHandler;
        }

        forgotPassHandler = handler;
        forgotPassButton.Clicked += handler;
    }
}
