using System.Data.Common;
using Pocketfall.Services.Http;
using Pocketfall.Services.Security;
using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Api;

internal sealed partial class ServiceApi
{
    /// <summary>
    /// POST /auth/anonymous: a request carrying a valid token answers that token's player again;
    /// one without a token (or with an unknown one) creates a new player and session.
    /// </summary>
    async Task SignInAsync(HttpContext context)
    {
        if (sessions.Find(context) is { } existing)
        {
            sessions.Throttle(existing);
            var player = ReadPlayer(existing.PlayerId);
            var token = Tokens.FromAuthorization(context.Request.Headers.Authorization.ToString())!;
            await JsonResponses.Write(context, StatusCodes.Status200OK,
                new SignInResponse(existing.PlayerId, token, player.Name, Created: false), ServiceJson.Default.SignInResponse);
            return;
        }

        limits.TakeSignIn(context);

        var playerId = Tokens.NewId();
        var newToken = Tokens.NewToken();
        var hash = Tokens.Hash(newToken);
        await database.WriteAsync(write =>
        {
            var stamp = write.NextStamp();
            var insertPlayer = write.Command("INSERT INTO players (id, name, created_at) VALUES ($id, '', $at)");
            insertPlayer.Parameters.AddWithValue("$id", playerId);
            insertPlayer.Parameters.AddWithValue("$at", stamp);
            insertPlayer.ExecuteNonQuery();
            var insertSession = write.Command("INSERT INTO sessions (token_hash, player_id, created_at) VALUES ($hash, $id, $at)");
            insertSession.Parameters.AddWithValue("$hash", hash);
            insertSession.Parameters.AddWithValue("$id", playerId);
            insertSession.Parameters.AddWithValue("$at", stamp);
            insertSession.ExecuteNonQuery();
            return true;
        });
        sessions.Remember(Convert.ToHexString(hash), playerId);
        log(ServiceLogLevel.Info, $"New player {playerId}");
        await JsonResponses.Write(context, StatusCodes.Status200OK,
            new SignInResponse(playerId, newToken, "", Created: true), ServiceJson.Default.SignInResponse);
    }

    /// <summary>GET /players/me.</summary>
    async Task GetMeAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        var player = ReadPlayer(caller.PlayerId);
        await JsonResponses.Write(context, StatusCodes.Status200OK, ToResponse(context, player), ServiceJson.Default.PlayerResponse);
    }

    /// <summary>PUT /players/me/name {"name": "..."}.</summary>
    async Task SetNameAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        string name;
        using (var body = await JsonBody.ReadObjectAsync(context, "name"))
            name = Input.Name(body.RootElement);
        var stamp = await database.WriteAsync(write =>
        {
            var update = write.Command("UPDATE players SET name = $name WHERE id = $id");
            update.Parameters.AddWithValue("$name", name);
            update.Parameters.AddWithValue("$id", caller.PlayerId);
            update.ExecuteNonQuery();
            return write.NextStamp();
        });
        await leaderboards.NameChangedAsync(caller.PlayerId, name, stamp); // names show in every top list
        var player = ReadPlayer(caller.PlayerId);
        await JsonResponses.Write(context, StatusCodes.Status200OK, ToResponse(context, player), ServiceJson.Default.PlayerResponse);
    }

    /// <summary>GET /avatars/{id}.png: the player's generated picture. No token needed.</summary>
    async Task AvatarAsync(HttpContext context)
    {
        var id = context.GetRouteValue("id");
        if (!Input.IsId(id))
            throw ApiException.NotFound("no such player");
        limits.TakeAvatar(context);
        var name = database.Read(connection => PlayerName(connection, (string)id!)) ?? throw ApiException.NotFound("no such player");
        var png = avatars.Render((string)id!, name);
        var response = context.Response;
        response.ContentType = "image/png";
        response.ContentLength = png.Length;
        response.Headers.CacheControl = "public, max-age=60";
        await response.Body.WriteAsync(png);
    }

    internal readonly record struct PlayerRow(string Id, string Name, long CreatedAt);

    PlayerRow ReadPlayer(string playerId) => database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, created_at FROM players WHERE id = $id";
        command.Parameters.AddWithValue("$id", playerId);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            throw new InvalidOperationException("A session names a player that does not exist.");
        return new PlayerRow(playerId, reader.GetString(0), reader.GetInt64(1));
    });

    static string? PlayerName(DbConnection connection, string playerId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM players WHERE id = $id";
        command.Parameters.AddWithValue("$id", playerId);
        return command.ExecuteScalar() as string;
    }

    static PlayerResponse ToResponse(HttpContext context, PlayerRow player) =>
        new(player.Id, player.Name, AvatarUrl(context, player.Id), Stamps.ToIso(player.CreatedAt));
}
