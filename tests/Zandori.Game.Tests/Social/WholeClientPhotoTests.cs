using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Social;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

/// <summary>
/// Profile photos through three whole clients on one server: a rejected picture counts a warning and shows nothing, an
/// accepted one reaches another player's lobby row and profile, its removal leaves both, and the server refuses a
/// second upload within a day and an address it never approved.
/// </summary>
public sealed class WholeClientPhotoTests(PhotoServerFixture server) : IClassFixture<PhotoServerFixture>
{

    private static string WriteFile(string name, byte[] content)
    {
        var path = Path.Combine(Path.GetTempPath(), $"zandori-photo-{Guid.NewGuid():N}-{name}");
        File.WriteAllBytes(path, content);
        return path;
    }

    private static void OpenOwnProfile(TestClient c)
    {
        c.WaitFor(() => c.Main.mainWindow.ActiveSelf && !c.Main.loadingPanel.ActiveSelf, "the main window");
        c.Click(c.Main.mainWindow.FindDescendant("ProfileButton")!.GetComponent<Button>()!);
        c.WaitFor(() => !c.Main.loadingPanel.ActiveSelf, "the own profile");
    }

    private static bool ShowsPhoto(TestClient c) =>
        c.App.profileController.profileImage.Node.ActiveSelf && c.App.profileController.profileImage.Texture is { IsDisposed: false };

    [Fact]
    public async Task A_rejected_photo_counts_a_warning_an_accepted_one_reaches_other_players_until_removed_and_the_server_holds_the_day()
    {
        var good = WriteFile("buena.png", PhotoServerFixture.Accepted);
        var bad = WriteFile("mala.png", PhotoServerFixture.Rejected);
        var odd = WriteFile("notas.png", "esto no es una imagen"u8.ToArray());
        try
        {
            await using var a = TestClient.Start(server);
            var aId = a.SignUp(server.NewEmail());
            await using var b = TestClient.Start(server);
            b.SignUp(server.NewEmail());
            await using var c = TestClient.Start(server);
            var cId = c.SignUp(server.NewEmail());

            // An odd file is refused before anything is sent, in words; the button stays usable.
            OpenOwnProfile(c);
            var cProfile = c.App.profileController;
            Assert.True(cProfile.uploadPhotoButton.Interactable);
            c.Platform.PickedFiles.Enqueue(odd);
            c.Click(cProfile.uploadPhotoButton);
            c.WaitFor(() => c.PromptShows("Error"), "the odd file's error");
            Assert.Equal("Error al subir la imagen (x00)\nEl archivo no es una imagen JPEG, PNG o WebP.", c.Prompt.messageText.Content);
            Assert.Equal(["Selecciona una imagen para tu perfil"], c.Platform.ChooserTitles);
            c.DismissPrompt();
            Assert.False(cProfile.uploadingImagePanel.ActiveSelf);
            Assert.True(cProfile.uploadPhotoButton.Interactable);

            // A picture the moderation rejects: the warning prompt with the server's count, no photo anywhere.
            c.Platform.PickedFiles.Enqueue(bad);
            c.Click(cProfile.uploadPhotoButton);
            c.WaitFor(() => c.PromptShows("¡ADVERTENCIA!"), "the warning");
            Assert.EndsWith("Esta es tu advertencia # 1", c.Prompt.messageText.Content, StringComparison.Ordinal);
            c.WaitFor(() => !cProfile.uploadingImagePanel.ActiveSelf && !cProfile.uploadPhotoButton.Interactable, "the attempt recorded");
            Assert.Equal("1", server.Read(TreePaths.PlayerField(cId, "warnings")));
            Assert.Equal("\"\"", server.Read(TreePaths.PlayerField(cId, "profileImageUrl")));
            Assert.False(ShowsPhoto(c));
            Assert.False(cProfile.deletePhotoButton.Node.ActiveSelf);
            Assert.False(File.Exists(Path.Combine(server.Server.DataDirectory, "files", "ProfileImages", cId + ".jpg")));
            c.DismissPrompt();

            // A clean record cannot be had by writing it.
            var clear = c.Main.Tree.SetAsync(TreePaths.PlayerField(cId, "warnings"), 0);
            c.WaitFor(() => clear.IsCompleted, "the forged count");
            Assert.True(clear.IsFaulted);

            // A drops a picture on the window: uploaded, approved, shown with the delete button, the button held for a day.
            OpenOwnProfile(a);
            var aProfile = a.App.profileController;
            a.Platform.DropFile(good);
            a.WaitFor(() => ShowsPhoto(a) && !aProfile.uploadingImagePanel.ActiveSelf, "A's new photo");
            Assert.True(aProfile.deletePhotoButton.Node.ActiveSelf);
            a.WaitFor(() => !aProfile.uploadPhotoButton.Interactable, "the upload button held");
            var address = a.Main.myPlayer.profileImageUrl;
            Assert.Matches($"/v1/files/o/ProfileImages/{aId}_200x200\\.jpg\\?v=[0-9a-f]{{16}}$", address);
            Assert.Equal($"\"{address}\"", server.Read(TreePaths.PlayerField(aId, "profileImageUrl")));
            Assert.Same(aProfile.PlayerPhoto, a.Main.playerInfo_photoImage.Texture);

            // The server holds the day whatever the client shows: a second upload, and an address it never approved.
            var again = await a.App.Services.Files!.UploadAsync(ProfileController.PhotoObjectPath(aId), PhotoServerFixture.Accepted);
            Assert.Equal("UPLOAD_TOO_SOON", again.ErrorCode);
            a.Host.Scene.Routines.Start(aProfile.ValidateSelectedPhoto(good));
            a.WaitFor(() => a.PromptShows("Error"), "the refused second upload");
            Assert.Equal("Error al subir la imagen (x01)\nSolo puedes cambiar tu foto una vez cada 24 horas.", a.Prompt.messageText.Content);
            a.DismissPrompt();
            var forged = c.Main.Tree.SetAsync(TreePaths.PlayerField(cId, "profileImageUrl"), address.Replace(aId, cId, StringComparison.Ordinal));
            c.WaitFor(() => forged.IsCompleted, "the forged address");
            Assert.True(forged.IsFaulted);
            Assert.True(ShowsPhoto(a));
            a.Click(aProfile.closeButton);
            a.WaitFor(() => a.Main.mainWindow.ActiveSelf && a.Main.waitLoadMenuButtons.All(x => x.Interactable), "the main window again");
            a.Settle();

            // B hosts a room and A joins it: B sees A's photo on A's row and on A's profile.
            b.Click(b.Main.waitLoadMenuButtons[0]);
            var bLobby = b.App.privateRoomLobbyComponent;
            b.WaitFor(() => bLobby.Seat is { Registered: true }, "B's room", TimeSpan.FromSeconds(15));
            b.DismissPrompt();
            var roomId = bLobby.Seat!.RoomId;
            a.Click(a.Main.waitLoadMenuButtons.First(x => x.Node.Name == "RoomsButton"));
            var list = a.App.privateRoomsListComponent.view!;
            TestClient.StepAll(() => list.JoinButtons.ContainsKey(roomId), "the room's row", a, b);
            // The list may rebuild its rows under the first tap; a player taps again until he is in.
            var taps = 0;
            TestClient.StepAll(() =>
            {
                if (a.App.privateRoomLobbyComponent.Seat is null && taps++ % 300 == 0 && list.JoinButtons.TryGetValue(roomId, out var join) && join.Node.ActiveInHierarchy)
                {
                    a.Host.Click(join.Node);
                }

                return a.App.privateRoomLobbyComponent.Seat is { Registered: true };
            }, "A in B's room", a, b);
            TestClient.StepAll(() => bLobby.PhotoOf(aId) is not null && bLobby.view!.PhotoButtons.ContainsKey(aId), "A's photo on B's lobby row", a, b);

            // B's bubble for A's arrival came before his photo; the photo took the icon's place when it arrived.
            var arrival = b.App.notificationsController.notificationsParent.Children
                .Select(n => n.GetComponent<NotificationBubbleComponent>())
                .Single(x => x is { Type: Globals.NotificationType.PlayerIn } && x.messageText.Content == a.Main.myPlayer.name)!;
            Assert.Same(bLobby.PhotoOf(aId), arrival.mainIcon.Texture);
            b.Click(bLobby.view!.PhotoButtons[aId]);
            TestClient.StepAll(() => ShowsPhoto(b), "A's photo on his profile as B sees it", a, b);
            b.App.profileController.CloseProfileWindow();

            // A removes his photo, from the store too: B's row and B's next look at his profile drop it.
            a.App.profileController.OpenProfileWindow();
            TestClient.StepAll(() => !a.Main.loadingPanel.ActiveSelf, "A's profile in the room", a, b);
            a.Click(aProfile.deletePhotoButton);
            Assert.True(a.PromptShows("Remover foto de perfíl"));
            a.Click(a.Prompt.buttons[0]);
            TestClient.StepAll(() => !ShowsPhoto(a) && !aProfile.deletePhotoButton.Node.ActiveSelf, "A's default avatar", a, b);
            Assert.Equal("\"\"", server.Read(TreePaths.PlayerField(aId, "profileImageUrl")));
            Assert.False(File.Exists(Path.Combine(server.Server.DataDirectory, "files", "ProfileImages", aId + ".jpg")));
            TestClient.StepAll(() => bLobby.PhotoOf(aId) is null, "A's photo gone from B's row", a, b);
            aProfile.CloseProfileWindow();
            b.Click(bLobby.view!.PhotoButtons[aId]);
            b.Settle();
            Assert.False(ShowsPhoto(b));
            Assert.False(aProfile.uploadPhotoButton.Interactable);

            // A client that skips moderation cannot show its upload: the address is taken only once the photo is checked.
            var bId = b.Main.myPlayer.id;
            var upload = await b.App.Services.Files!.UploadAsync(ProfileController.PhotoObjectPath(bId), PhotoServerFixture.Accepted);
            var variant = ProfileController.StoredPhotoAddress(Uri.EscapeDataString(upload.DownloadUrl!));
            var skipped = b.Main.Tree.SetAsync(TreePaths.PlayerField(bId, "profileImageUrl"), variant);
            b.WaitFor(() => skipped.IsCompleted, "the unchecked address");
            Assert.True(skipped.IsFaulted);
            Assert.True((await b.App.Services.Moderation!.CheckImageAsync(Uri.EscapeDataString(upload.DownloadUrl!))).Succeeded);
            var checkedAddress = b.Main.Tree.SetAsync(TreePaths.PlayerField(bId, "profileImageUrl"), variant);
            b.WaitFor(() => checkedAddress.IsCompleted, "the checked address");
            Assert.True(checkedAddress.IsCompletedSuccessfully);
        }
        finally
        {
            File.Delete(good);
            File.Delete(bad);
            File.Delete(odd);
        }
    }
}
