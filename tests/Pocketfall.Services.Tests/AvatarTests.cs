/*
 * Checks the avatar pictures a player gets over HTTP, from the address in the player record to the
 * pixels of the PNG. AvatarAsync reads the address afresh and downloads it on each call, so
 * comparing two calls covers the record and the picture together. Names that match no player must
 * end in 404.
 */
using System.Net;
using SkiaSharp;

namespace Pocketfall.Services.Tests;

public sealed class AvatarTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    readonly ApiClient _api = service.Api;

    async Task<(string Url, byte[] Png)> AvatarAsync(Player player)
    {
        var url = (await _api.GetAsync("/players/me", player.Token)).Json.GetProperty("avatarUrl").GetString()!;
        using var response = await _api.Http.GetAsync(url); // an absolute address, fetched without a token
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        return (url, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_player_record_gives_the_address_of_a_generated_png()
    {
        var player = await _api.SignInAsync();
        var (url, pattern) = await AvatarAsync(player);
        Assert.Equal(new Uri(service.Host.BaseAddress, $"/avatars/{player.Id}.png"), new Uri(url));

        using var bitmap = SKBitmap.Decode(pattern);
        Assert.Equal((128, 128), (bitmap.Width, bitmap.Height));
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);   // outside the circle
        Assert.Equal(255, bitmap.GetPixel(64, 8).Alpha); // inside it

        // A name brings initials, so the picture changes with it.
        await _api.PutAsync("/players/me/name", player.Token, """{"name":"Zoe Quinn"}""");
        Assert.NotEqual(pattern, (await AvatarAsync(player)).Png);
        // Two separate downloads must agree byte for byte, so a time or a random value in the PNG
        // would fail here.
        Assert.Equal((await AvatarAsync(player)).Png, (await AvatarAsync(player)).Png);
    }

    /// <summary>
    /// Besides a full-length id, the cases hold an encoded slash, which would climb out of a folder
    /// if used as a file path, and an id that is too short.
    /// </summary>
    [Theory]
    [InlineData("/avatars/00000000000000000000000000000000.png")]
    [InlineData("/avatars/..%2Fservices.db.png")]
    [InlineData("/avatars/ABC.png")]
    public async Task Avatars_of_unknown_players_are_404(string path)
    {
        var reply = await _api.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
    }
}
