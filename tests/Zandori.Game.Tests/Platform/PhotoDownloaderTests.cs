using Zandori.Game.Platform;

namespace Zandori.Game.Tests.Platform;

/// <summary>Photo addresses come from other players' records: only the store is followed, and only so far.</summary>
public sealed class PhotoDownloaderTests
{
    [Fact]
    public async Task Only_a_bounded_picture_of_the_store_is_taken()
    {
        await using var hostile = await HostilePhotoServer.StartAsync();
        using var photos = new PhotoDownloader(hostile.Address) { MaxBytes = 1024 * 1024, TimeLimit = TimeSpan.FromSeconds(20) };
        using var impatient = new PhotoDownloader(hostile.Address) { TimeLimit = TimeSpan.FromSeconds(1) };

        Assert.Equal(HostilePhotoServer.Png, await photos.DownloadAsync(hostile.Url("photo.png")));

        // An endless stream (6.4 GB) stops at the cap: the client hangs up after a megabyte, so the server's writes
        // stop far short of it (what it counts includes what its socket buffered before it saw the hang-up).
        Assert.Null(await photos.DownloadAsync(hostile.Url("endless")));
        Assert.InRange(hostile.BytesSent, 0, 2L * 1024 * 1024 * 1024);

        // A drip that never ends stops at the time limit; a page is no picture; a redirect is not followed.
        Assert.Null(await impatient.DownloadAsync(hostile.Url("drip")));
        Assert.Null(await photos.DownloadAsync(hostile.Url("page.jpg")));
        Assert.Null(await photos.DownloadAsync(hostile.Url("away.png")));
        var asked = hostile.Requests;

        // Anything but the store's own files is never even asked for.
        string[] elsewhere =
        [
            new Uri(hostile.Address, "/v1/auth/endless").ToString(),
            "http://127.0.0.2:" + hostile.Address.Port + "/v1/files/o/photo.png",
            "file:///etc/passwd",
            hostile.Url(string.Empty),
            "http://user:pw@" + hostile.Address.Authority + "/v1/files/o/photo.png",
            "no es una dirección",
        ];
        foreach (var address in elsewhere)
        {
            Assert.False(photos.IsStoreAddress(address), address);
            Assert.Null(await photos.DownloadAsync(address));
        }

        Assert.Equal(asked, hostile.Requests);
    }
}
