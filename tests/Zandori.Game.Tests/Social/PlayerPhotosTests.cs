/*
 * Follows a friend's photo from the moment it is handed over to the places that show it. HandPhoto
 * puts the texture in the window named by the download type and in the chat component's cache,
 * which a profile opened later reads first. The order matters: the row's photo must be cached
 * before the profile opens.
 */
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

[Collection(GameServerCollection.Name)]
public sealed class PlayerPhotosTests(GameServerFixture server)
{
    /// <summary>
    /// Decoded twice below, giving two textures with the same pixels that only a reference
    /// comparison can tell apart.
    /// </summary>
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    [Fact]
    public async Task A_photo_reaches_the_window_it_was_loaded_for_through_the_shared_cache_and_never_the_own_header()
    {
        await using var c = TestClient.Start(server);
        var me = c.SignUp(server.NewEmail());
        var friend = "amiga_" + Guid.NewGuid().ToString("N")[..8];
        server.Write(TreePaths.Player(friend), $$"""{"id":"{{friend}}","name":"Fernanda","status":"Online"}""");
        server.Write(TreePaths.PlayerFriendList(me), $$$"""{"k":{"playerId":"{{{friend}}}","timestamp_Since":1,"isConfirmed":true}}""");
        var friends = c.App.friendsComponent;
        c.WaitFor(() => friends.friendOnListList.Count == 1, "the friend's row");
        Assert.True(c.Host.Scene.Media.TryCreateTexture(Png, out var forRow, out _));
        Assert.True(c.Host.Scene.Media.TryCreateTexture(Png, out var forProfile, out _));

        c.App.tools.StartRoutine(c.App.tools.HandPhoto(friend, forRow, Globals.PhotoDownloadType.Friends));
        c.WaitFor(() => friends.friendOnListList[0].playerPhotoImage.Picture.Texture == forRow, "the row's photo");
        Assert.Same(forRow, c.App.globalChatComponent.playerPhotosDic[friend]);

        var profile = c.App.profileController;
        c.App.globalChatComponent.OnOpenPlayerProfile(friend, "Fernanda", Globals.ProfileOrigin.FriendsPanel);
        // Checked without a wait: the cached texture has to be there as soon as the profile opens,
        // before its own photo is handed over.
        Assert.Same(forRow, profile.profileImage.Texture);
        c.App.tools.StartRoutine(c.App.tools.HandPhoto(friend, forProfile, Globals.PhotoDownloadType.Profile));
        c.WaitFor(() => profile.profileImage.Texture == forProfile, "the profile's photo");
        Assert.Same(forProfile, c.App.globalChatComponent.playerPhotosDic[friend]);
        // PlayerPhoto stays null because the photo on show belongs to someone else, not to the
        // signed-in player.
        Assert.Null(profile.PlayerPhoto);
        Assert.False(forRow.IsDisposed, "a replaced photo a row may still show is kept");
    }
}
