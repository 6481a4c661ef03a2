using System.Collections;
using System.Globalization;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

// The own photo: picked from disk (the chooser or a file dropped on the window), uploaded to the file store, checked by
// the moderation service, then shown, or rejected with a warning; removable. Every step is a routine on the main
// thread that waits for its service call; the server enforces the upload interval, the verdict and the warning count.
public sealed partial class ProfileController
{
    /// <summary>Largest photo file accepted, as the file store's own limit.</summary>
    public const long MAX_PHOTO_FILE_BYTES = 10 * 1024 * 1024;

    /// <summary>Largest width or height of a picked picture, as the file store's own limit.</summary>
    public const int MAX_PHOTO_SOURCE_SIDE = 8192;

    /// <summary>Minutes between two uploads.</summary>
    public const int PHOTO_UPLOAD_MINUTES = 1440;

    private const string PICKER_TITLE = "Selecciona una imagen para tu perfil";
    private const string TOO_SOON = "Solo puedes cambiar tu foto una vez cada 24 horas.";
    private static readonly TimeSpan FileReadTimeout = TimeSpan.FromSeconds(15);

    /// <summary>True while a photo is being read, uploaded or checked.</summary>
    public bool UploadingPhoto => uploadingImagePanel.ActiveSelf;

    /// <summary>The file store object of a player's photo.</summary>
    public static string PhotoObjectPath(string playerId) => "ProfileImages/" + playerId + ".jpg";

    /// <summary>Whether the player may upload now: never did, or the stored time is more than a day old.</summary>
    public bool CanUploadPhoto() => MinutesUntilUpload() is null;

    /// <summary>
    /// Minutes left before the next upload by the stored time, or null when one may go now. An unreadable stamp lets
    /// the button on: the file store refuses an upload that comes too soon anyway.
    /// </summary>
    public double? MinutesUntilUpload()
    {
        var stamp = app.mainController.myPlayer.lastPhotoUploadDateTime;
        if (string.IsNullOrEmpty(stamp) || !DateTime.TryParse(stamp, CultureInfo.CurrentCulture, DateTimeStyles.None, out var last))
        {
            return null;
        }

        var left = PHOTO_UPLOAD_MINUTES - (LocalNow() - last).TotalMinutes;
        return left < 0 ? null : left;
    }

    /// <summary>The upload button is usable once a day; while it is not, it says how long is left.</summary>
    private void RefreshUploadButton(double? minutesLeft)
    {
        uploadPhotoButton.Interactable = minutesLeft is null;
        if (uploadPhotoButton.Node.GetComponentInChildren<Zandori.Engine.UI.Text>() is { } label)
        {
            label.Content = minutesLeft is { } left
                ? "Cambiar en " + Math.Max(1, (int)Math.Ceiling(left / 60)).ToString(CultureInfo.InvariantCulture) + " h"
                : "Cambiar foto";
            label.FontSize = minutesLeft is null ? 34 : 29;
        }
    }

    /// <summary>Opens the file chooser (the upload button).</summary>
    public void PickImage()
    {
        if (UploadingPhoto)
        {
            return;
        }

        Log.Message("Permission result: Granted");
        var dispatcher = Scene.Dispatcher;
        Scene.Platform.PickImageFileAsync(PICKER_TITLE).ContinueWith(
            t =>
            {
                var path = t.IsCompletedSuccessfully ? t.Result : null;
                Log.Message("Image path: " + path);
                dispatcher.Enqueue(ValidateSelectedPhoto(path));
            },
            TaskScheduler.Default);
    }

    /// <summary>A file dropped on the window while the own profile is open is taken as a picked photo.</summary>
    private void TakeDroppedPhoto()
    {
        var dropped = Scene.Platform.TakeDroppedFiles();
        if (dropped.Count == 0 || !app.mainController.profileWindow.ActiveInHierarchy || isOtherProfile || UploadingPhoto)
        {
            return;
        }

        if (!uploadPhotoButton.Interactable)
        {
            app.promptComponent.ShowPrompt("Espera", TOO_SOON, Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
            return;
        }

        Log.Message("Image path: " + dropped[^1]);
        StartRoutine(ValidateSelectedPhoto(dropped[^1]));
    }

    /// <summary>Reads and checks the picked file off the main thread, then uploads it.</summary>
    public IEnumerator ValidateSelectedPhoto(string? path)
    {
        uploadingImagePanel.SetActive(true);
        yield return null;
        if (string.IsNullOrEmpty(path))
        {
            uploadingImagePanel.SetActive(false);
            yield break;
        }

        // A file that never answers (a pipe, a dead network share) must not hold the window: the wait is bounded.
        var read = Task.Run(() => PhotoFile.Read(path, MAX_PHOTO_FILE_BYTES, MAX_PHOTO_SOURCE_SIDE));
        var until = Scene.Clock.Time + FileReadTimeout.TotalSeconds;
        yield return new WaitUntil(() => read.IsCompleted || Scene.Clock.Time >= until);
        if (!read.IsCompletedSuccessfully)
        {
            Log.Message("Couldn't load texture from " + path);
            yield return ShowPhotoUploadError("0", "No se pudo leer el archivo.");
            yield break;
        }

        if (read.Result.Error is { } problem)
        {
            Log.Message("Couldn't load texture from " + path + ": " + problem);
            yield return ShowPhotoUploadError("0", problem);
            yield break;
        }

        yield return UploadPhoto(app.mainController.myPlayer.id, path, read.Result.Content!);
    }

    /// <summary>Uploads the picture to the player's object, then asks for its address and has it checked.</summary>
    public IEnumerator UploadPhoto(string playerId, string path, byte[] picture)
    {
        var files = app.Services.Files;
        if (files is null || app.Services.Moderation is null)
        {
            yield return ShowPhotoUploadError("1", "El servicio de fotos no está disponible.");
            yield break;
        }

        var upload = files.UploadAsync(PhotoObjectPath(playerId), picture);
        yield return new WaitUntil(() => upload.IsCompleted);
        if (!upload.IsCompletedSuccessfully || !upload.Result.Succeeded)
        {
            var fault = upload.IsCompletedSuccessfully ? upload.Result : null;
            Log.Error($"Photo upload of {path} failed: {fault?.ErrorCode} {fault?.Message}");
            if (fault?.ErrorCode == "UPLOAD_TOO_SOON")
            {
                // The server's clock says the last upload is less than a day old, whatever this client's stamp says.
                RefreshUploadButton(MinutesUntilUpload() ?? PHOTO_UPLOAD_MINUTES);
            }

            yield return ShowPhotoUploadError("1", UploadFailureText(fault?.ErrorCode));
            yield break;
        }

        yield return GetUploadedPhotoUrl(playerId);
    }

    /// <summary>Asks the store for the new photo's address and sends it to moderation.</summary>
    public IEnumerator GetUploadedPhotoUrl(string playerId)
    {
        var address = app.Services.Files!.GetDownloadUrlAsync(PhotoObjectPath(playerId));
        yield return new WaitUntil(() => address.IsCompleted);
        if (!address.IsCompletedSuccessfully || !address.Result.Succeeded || string.IsNullOrEmpty(address.Result.DownloadUrl))
        {
            yield return ShowPhotoUploadError("2", "No se obtuvo la dirección de la foto.");
            yield break;
        }

        Log.Message("Photo address: " + address.Result.DownloadUrl);
        yield return ModerateNsfwImage(Uri.EscapeDataString(address.Result.DownloadUrl));
    }

    /// <summary>Has the moderation service judge the photo at the encoded address; keeps or rejects it.</summary>
    public IEnumerator ModerateNsfwImage(string encodedAddress)
    {
        var check = app.Services.Moderation!.CheckImageAsync(encodedAddress);
        yield return new WaitUntil(() => check.IsCompleted);
        if (!check.IsCompletedSuccessfully || !check.Result.Succeeded)
        {
            Log.Error("Moderation failed: " + (check.IsCompletedSuccessfully ? check.Result.Error : check.Exception?.Message));
            yield return ShowPhotoUploadError("3", "No se pudo revisar la imagen.");
            yield break;
        }

        Log.Message(check.Result.Body);
        Globals.SightengineResponse reply;
        try
        {
            reply = RecordJson.FromJson<Globals.SightengineResponse>(check.Result.Body);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("Moderation reply unreadable: " + e.Message);
            reply = new Globals.SightengineResponse();
        }

        Log.Message("Form upload complete!");
        if (!reply.status.Contains("success", StringComparison.Ordinal))
        {
            yield return ShowPhotoUploadError("4", "La revisión de la imagen no se completó.");
            yield break;
        }

        if (IsAcceptable(reply))
        {
            yield return SavePlayerPhotoUrl(encodedAddress);
            yield break;
        }

        ShowPhoto(null, app.mainController.myPlayer.name);
        yield return DeletePhoto();
    }

    /// <summary>A photo is kept when it is safe and neither offensive nor a scam (0.5 itself rejects).</summary>
    public static bool IsAcceptable(Globals.SightengineResponse reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        return reply.nudity.safe > 0.5 && reply.offensive.prob < 0.5 && reply.scam.prob < 0.5;
    }

    /// <summary>The stored address: the 200 × 200 version ("_200x200" before the last "."), decoded; "" stays "".</summary>
    public static string StoredPhotoAddress(string encodedAddress)
    {
        ArgumentNullException.ThrowIfNull(encodedAddress);
        var dot = encodedAddress.LastIndexOf('.');
        return encodedAddress.Length == 0 || dot < 0
            ? Uri.UnescapeDataString(encodedAddress)
            : Uri.UnescapeDataString(encodedAddress[..dot] + "_200x200" + encodedAddress[dot..]);
    }

    /// <summary>
    /// Stores the photo's address (or "" after a rejection) and the upload time; an accepted photo is then fetched from
    /// the store through the shell's photo path, so the player sees what the others see.
    /// </summary>
    public IEnumerator SavePlayerPhotoUrl(string encodedAddress)
    {
        yield return null;
        var player = app.mainController.myPlayer;
        var stored = StoredPhotoAddress(encodedAddress);
        Log.Message("Stored photo address: " + stored);
        var save = app.mainController.Tree.SetAsync(TreePaths.PlayerField(player.id, nameof(Globals.Player.profileImageUrl)), stored);
        yield return new WaitUntil(() => save.IsCompleted);
        if (!save.IsCompletedSuccessfully)
        {
            TaskLog.Outcome(save, "Player photo saved");
            yield return ShowPhotoUploadError("7", "No se pudo guardar la foto.");
            yield break;
        }

        player.profileImageUrl = stored;
        yield return SetPhotoLastEditTime();
        if (stored.Length > 0)
        {
            yield return app.tools.DownloadPhoto(stored, string.Empty, Globals.PhotoDownloadType.Profile);
        }
        else
        {
            // After a rejection nobody sees a photo of his any more (the store replaced and then removed it): neither does he.
            SetNewPhoto(null);
        }

        uploadingImagePanel.SetActive(false);
    }

    /// <summary>Stores the upload time (the local date and time, in the current culture's general form).</summary>
    public IEnumerator SetPhotoLastEditTime()
    {
        yield return null;
        var player = app.mainController.myPlayer;
        player.lastPhotoUploadDateTime = LocalNow().ToString("G", CultureInfo.CurrentCulture);
        var save = app.mainController.Tree.SetAsync(
            TreePaths.PlayerField(player.id, nameof(Globals.Player.lastPhotoUploadDateTime)), player.lastPhotoUploadDateTime);
        yield return new WaitUntil(() => save.IsCompleted);
        if (!save.IsCompletedSuccessfully)
        {
            TaskLog.Outcome(save, "Photo upload time saved");
            yield return ShowPhotoUploadError("7", "No se pudo guardar la hora de la foto.");
            yield break;
        }

        RefreshUploadButton(PHOTO_UPLOAD_MINUTES);
    }

    /// <summary>
    /// A rejected photo leaves the store: the moderation service's own server removes it at once, so "not found" here
    /// is the expected end; any other failure is reported.
    /// </summary>
    public IEnumerator DeletePhoto()
    {
        yield return null;
        var delete = app.Services.Files!.DeleteAsync(PhotoObjectPath(app.mainController.myPlayer.id));
        yield return new WaitUntil(() => delete.IsCompleted);
        if (!delete.IsCompletedSuccessfully || (!delete.Result.Succeeded && delete.Result.ErrorCode != "OBJECT_NOT_FOUND"))
        {
            yield return ShowPhotoUploadError("5", "No se pudo borrar la imagen rechazada.");
            yield break;
        }

        Log.Message("File deleted successfully.");
        yield return UpdateWarnings();
    }

    /// <summary>
    /// Reads the warning count back: the server counted the rejection itself when moderation judged the photo (no
    /// client may write its own count).
    /// </summary>
    public IEnumerator UpdateWarnings()
    {
        yield return null;
        var player = app.mainController.myPlayer;
        var read = app.mainController.Tree.GetAsync(TreePaths.PlayerField(player.id, nameof(Globals.Player.warnings)));
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            TaskLog.Outcome(read, "Player warnings read");
            yield return ShowPhotoUploadError("6", "No se pudo leer tu número de advertencias.");
            yield break;
        }

        player.warnings = read.Result.Exists && int.TryParse(read.Result.RawJson, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
            ? count
            : player.warnings + 1;
        Log.Message("Player warnings updated successfully.");
        yield return ShowWarning();
    }

    /// <summary>Tells the player of the rejection and his count, and records the attempt with no photo.</summary>
    public IEnumerator ShowWarning()
    {
        app.promptComponent.ShowPrompt("¡ADVERTENCIA!",
            "Se detectó contenido innapropiedo en la imagen seleccionada.\nEsta es tu advertencia # " + app.mainController.myPlayer.warnings.ToString(CultureInfo.InvariantCulture),
            Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Red);
        yield return SavePlayerPhotoUrl(string.Empty);
    }

    /// <summary>Ends the upload with its numbered error and what went wrong, in words.</summary>
    public IEnumerator ShowPhotoUploadError(string code, string reason)
    {
        uploadingImagePanel.SetActive(false);
        app.promptComponent.ShowPrompt("Error", "Error al subir la imagen (x0" + code + ")\n" + reason,
            Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
        yield break;
    }

    /// <summary>Asks before removing the photo (the delete button).</summary>
    public void OnRemoveAvatarPhoto() => app.promptComponent.ShowPrompt("Remover foto de perfíl",
        "¿Desea borrar la foto? Se mostrará una imagen por defecto", Globals.PromptType.YesNoMessage, "RemoveAvatarPhoto", Globals.PromptColors.Yellow);

    /// <summary>Clears the stored address, then removes the picture from the store too (the prompt's command).</summary>
    public void RemoveAvatarPhoto() => StartRoutine(RemoveAvatarPhotoRoutine());

    private IEnumerator RemoveAvatarPhotoRoutine()
    {
        var player = app.mainController.myPlayer;
        var clear = app.mainController.Tree.SetAsync(TreePaths.PlayerField(player.id, nameof(Globals.Player.profileImageUrl)), string.Empty);
        yield return new WaitUntil(() => clear.IsCompleted);
        if (!clear.IsCompletedSuccessfully)
        {
            TaskLog.Outcome(clear, "Player avatar removed");
            app.promptComponent.ShowPrompt("Error", "Hubo un error al remover la foto.\nIntentelo de nuevo", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
            yield break;
        }

        player.profileImageUrl = string.Empty;
        Log.Message("Player avatar removed successfully.");
        if (app.Services.Files is { } files)
        {
            var delete = files.DeleteAsync(PhotoObjectPath(player.id));
            yield return new WaitUntil(() => delete.IsCompleted);
            if (!delete.IsCompletedSuccessfully || (!delete.Result.Succeeded && delete.Result.ErrorCode != "OBJECT_NOT_FOUND"))
            {
                // Nobody is shown the picture any more (the address is gone); the object is only left over.
                Log.Warning("The removed photo stays in the file store: " + (delete.IsCompletedSuccessfully ? delete.Result.ErrorCode : "faulted"));
            }
        }

        yield return ResetPhotoToDefault();
    }

    /// <summary>Back to the default avatar; the delete button hides until a new photo is set.</summary>
    public IEnumerator ResetPhotoToDefault()
    {
        yield return null;
        SetNewPhoto(null);
        deletePhotoButton.Node.SetActive(false);
    }

    private static string UploadFailureText(string? code) => code switch
    {
        "UPLOAD_TOO_SOON" => TOO_SOON,
        "FILE_TOO_LARGE" => "La imagen pesa más de 10 MB; elige una más ligera.",
        "IMAGE_TOO_LARGE" => "La imagen es demasiado grande (máximo 8192 píxeles por lado).",
        "NOT_AN_IMAGE" or "UNSUPPORTED_IMAGE_TYPE" => "El archivo no es una imagen JPEG, PNG o WebP.",
        "UNAUTHENTICATED" or "PERMISSION_DENIED" => "Tu sesión no permite subir la foto; vuelve a iniciar sesión.",
        _ => "No se pudo enviar la imagen al servidor.",
    };

    private DateTime LocalNow() => app.Services.Clock.GetLocalNow().DateTime;
}
