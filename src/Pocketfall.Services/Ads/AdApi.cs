/*
 * Answers three POST routes through which a game client gets house ads and reports on them. Map
 * binds the routes; each handler checks the session, then its input, and answers through the
 * generated AdJson types. Lasting state lives in the ad_impressions table: LoadAsync inserts a
 * row, Apply stamps that row as events arrive, and ShownToday counts displayed rows to enforce the
 * caps that the next load meets. EnsureSchemaAsync must therefore have run before a load or an
 * event is handled. The settings decide which keys and units exist and which faults are simulated.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using System.Data.Common;
using Pocketfall.Services.Http;
using Pocketfall.Services.Security;
using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Ads;

internal sealed record AdUnitInfo(string UnitId, string Format);

internal sealed record AdInitResponse(string AppKey, List<AdUnitInfo> Units);

internal sealed record AdServed(string AdId, string UnitId, string Format, string Creative, string Network);

/// <summary>
/// Ad is set when Filled is true and Reason when it is false; the null one is left out of the JSON.
/// </summary>
internal sealed record AdLoadResponse(bool Filled, AdServed? Ad, string? Reason);

internal sealed record AdImpressionData(string AdId, string UnitId, string Format, string Creative, string Network, string Country, double Revenue, string DisplayedAt);

internal sealed record AdReward(string Name, int Amount);

/// <summary>
/// Impression comes only with "displayed" and Reward only with "completed"; for other events both
/// are null and so absent from the JSON.
/// </summary>
internal sealed record AdEventResponse(string AdId, string Event, AdImpressionData? Impression, AdReward? Reward);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(AdInitResponse))]
[JsonSerializable(typeof(AdLoadResponse))]
[JsonSerializable(typeof(AdEventResponse))]
internal sealed partial class AdJson : JsonSerializerContext;

/// <summary>
/// The house-ad service: a signed-in player's game initialises with its app key, loads ads for
/// its units (an ad, or no fill by the fill rate, the daily caps or a fault setting), and reports
/// what happened to each ad it showed. Every ad served is a row of "ad_impressions"; its events
/// must come in order (displayed, then clicks, then, for a rewarded video, one completion, then
/// closed), so a reward is granted once per ad whatever the client sends.
/// </summary>
internal sealed class AdApi(Database database, Sessions sessions, AdServiceSettings settings, Action<ServiceLogLevel, string> log)
{
    /// <summary>The game's own promotions an ad can show.</summary>
    public static readonly string[] Creatives = ["feature", "cashjourney", "dailyspin"];

    /// <summary>
    /// 24 hours in microseconds (86,400,000,000), the unit ShownToday compares displayed_at in.
    /// </summary>
    const long Day = 24L * 3600 * 1_000_000;

    /// <summary>
    /// A null time column means that event has not happened, which is what Apply tests for order.
    /// The index leads with the two columns ShownToday matches exactly and ends with the one it
    /// ranges over.
    /// </summary>
    const string CreateSql = """
        CREATE TABLE IF NOT EXISTS ad_impressions (
            id                TEXT    PRIMARY KEY,
            player_id         TEXT    NOT NULL REFERENCES players(id),
            app_key           TEXT    NOT NULL,
            unit_id           TEXT    NOT NULL,
            format            TEXT    NOT NULL,
            creative          TEXT    NOT NULL,
            loaded_at         INTEGER NOT NULL,
            displayed_at      INTEGER,
            display_failed_at INTEGER,
            clicks            INTEGER NOT NULL DEFAULT 0,
            completed_at      INTEGER,
            closed_at         INTEGER
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS ad_impressions_player ON ad_impressions (player_id, format, displayed_at);
        """;

    /// <summary>Creates the impressions table when the file has none yet.</summary>
    public static Task EnsureSchemaAsync(Database database) => database.WriteAsync(write =>
    {
        write.Command(CreateSql).ExecuteNonQuery();
        return true;
    });

    /// <summary>
    /// The casts pick the RequestDelegate overload of MapPost, so each handler receives the bare
    /// HttpContext and does its own reading, checking and writing.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapPost("/ads/init", (RequestDelegate)InitAsync);
        app.MapPost("/ads/load", (RequestDelegate)LoadAsync);
        app.MapPost("/ads/{id}/events", (RequestDelegate)EventAsync);
    }

    /// <summary>POST /ads/init {"appKey"}: the app's units, or 403 for a key the service does not know.</summary>
    async Task InitAsync(HttpContext context)
    {
        sessions.Require(context);
        string appKey;
        using (var body = await JsonBody.ReadObjectAsync(context, "appKey"))
            appKey = AppKey(body.RootElement);
        // Tested after the key, so an unknown key is still answered 403 while this fault is on.
        if (settings.FailInitialization)
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, "ad service initialisation failed (fault setting)");
        // Sorted by unit id because a dictionary promises no order; the client gets the same list
        // each time.
        var units = settings.Units.OrderBy(u => u.Key, StringComparer.Ordinal).Select(u => new AdUnitInfo(u.Key, FormatName(u.Value))).ToList();
        await JsonResponses.Write(context, StatusCodes.Status200OK, new AdInitResponse(appKey, units), AdJson.Default.AdInitResponse);
    }

    /// <summary>POST /ads/load {"appKey", "unitId"}: an ad, or no fill with the reason.</summary>
    async Task LoadAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        string appKey, unitId;
        using (var body = await JsonBody.ReadObjectAsync(context, "appKey", "unitId"))
        {
            appKey = AppKey(body.RootElement);
            unitId = Text(body.RootElement, "unitId");
        }
        // The format comes from the settings, not from the client, so a caller cannot choose which
        // cap applies to a unit.
        if (!settings.Units.TryGetValue(unitId, out var format))
            throw ApiException.NotFound($"unknown ad unit '{Input.Clip(unitId)}'");

        // The first reason that applies wins, and the cap's database count runs only when the
        // fault and the draw have both let the request through. NextDouble is at least 0 and below
        // 1, so a fill rate of 1 refuses nothing and 0 refuses everything; at 0.25 a draw of 0.25
        // or more is refused, about three in four. With a cap of 30, the load after 30 displays is
        // refused.
        string? reason = null;
        if (settings.NoFill) reason = "no fill (fault setting)";
        else if (Random.Shared.NextDouble() >= settings.FillRate) reason = "no fill";
        else if (Cap(format) is int cap && ShownToday(caller.PlayerId, format) >= cap) reason = "daily cap reached";
        if (reason is not null)
        {
            // No fill is a normal answer, status 200 with filled false, and leaves no row behind.
            await JsonResponses.Write(context, StatusCodes.Status200OK, new AdLoadResponse(false, null, reason), AdJson.Default.AdLoadResponse);
            return;
        }

        var ad = new AdServed(Tokens.NewId(), unitId, FormatName(format), Creatives[RandomNumberGenerator.GetInt32(Creatives.Length)], "house");
        // The row is written before the ad is answered, so the client's first event finds it.
        // Columns not named here start as null, and clicks as 0, which Apply reads as "loaded, not
        // yet displayed".
        await database.WriteAsync(write =>
        {
            var insert = write.Command("""
                INSERT INTO ad_impressions (id, player_id, app_key, unit_id, format, creative, loaded_at)
                VALUES ($id, $player, $app, $unit, $format, $creative, $at)
                """);
            insert.Parameters.AddWithValue("$id", ad.AdId);
            insert.Parameters.AddWithValue("$player", caller.PlayerId);
            insert.Parameters.AddWithValue("$app", appKey);
            insert.Parameters.AddWithValue("$unit", unitId);
            insert.Parameters.AddWithValue("$format", ad.Format);
            insert.Parameters.AddWithValue("$creative", ad.Creative);
            insert.Parameters.AddWithValue("$at", write.NextStamp());
            return insert.ExecuteNonQuery();
        });
        await JsonResponses.Write(context, StatusCodes.Status200OK, new AdLoadResponse(true, ad, null), AdJson.Default.AdLoadResponse);
    }

    /// <summary>POST /ads/{id}/events {"event": "displayed" | "clicked" | "completed" | "closed"}.</summary>
    async Task EventAsync(HttpContext context)
    {
        var caller = sessions.Require(context);
        var id = context.GetRouteValue("id");
        // A malformed id gets the same 404 as an unknown one and never reaches the database.
        if (!Input.IsId(id))
            throw ApiException.NotFound("no such ad");
        string name;
        using (var body = await JsonBody.ReadObjectAsync(context, "event"))
            name = Text(body.RootElement, "event");
        // Apply relies on this check: a name its switch does not know would leave the column null
        // and be counted as a click.
        if (name is not ("displayed" or "clicked" or "completed" or "closed"))
            throw ApiException.BadRequest("event must be one of displayed, clicked, completed, closed");

        // Read, check and change in one write, so two reports of the same event cannot both pass.
        var outcome = await database.WriteAsync(write => Apply(write, (string)id!, caller.PlayerId, name, settings.FailDisplay));
        // Apply returns a refusal instead of throwing it, so it is raised only once the write has
        // ended. A simulated display failure needs this, since it records display_failed_at and
        // refuses in the same step.
        if (outcome.Error is { } error)
            throw error;
        await JsonResponses.Write(context, StatusCodes.Status200OK, outcome.Response!, AdJson.Default.AdEventResponse);
    }

    /// <summary>
    /// Exactly one of the two is set: the answer when the event was accepted, the error when it was
    /// refused.
    /// </summary>
    readonly record struct Outcome(AdEventResponse? Response, ApiException? Error);

    /// <summary>
    /// Moves one ad through its life: loaded, then displayed or failed, then clicks and at most one
    /// completion, then closed. It reads the row, refuses what the stored times do not allow, and
    /// only then changes it. A rewarded ad sent displayed, completed, completed gets its reward on
    /// the second event and a 409 on the third.
    /// </summary>
    static Outcome Apply(WriteScope write, string adId, string playerId, string name, bool failDisplay)
    {
        var select = write.Command("""
            SELECT unit_id, format, creative, displayed_at, display_failed_at, completed_at, closed_at
            FROM ad_impressions WHERE id = $id AND player_id = $player
            """);
        select.Parameters.AddWithValue("$id", adId);
        // Matching the player as well makes another player's ad look just like a missing one.
        select.Parameters.AddWithValue("$player", playerId);
        string unit, format, creative;
        long? displayed, failed, completed, closed;
        using (var reader = select.ExecuteReader())
        {
            if (!reader.Read())
                return new(null, ApiException.NotFound("no such ad"));
            unit = reader.GetString(0);
            format = reader.GetString(1);
            creative = reader.GetString(2);
            displayed = Nullable(reader, 3);
            failed = Nullable(reader, 4);
            completed = Nullable(reader, 5);
            closed = Nullable(reader, 6);
        }

        // One stamp serves both the stored column and the DisplayedAt that is answered, so the two
        // agree.
        var now = write.NextStamp();
        // Stays null only for a click, which adds to a counter and has no time column.
        string? column = null;
        switch (name)
        {
            case "displayed":
                // A failed display is final: displayed_at stays null, so a retry stops here and
                // later events are refused as "before displayed".
                if (failed is not null) return new(null, ApiException.Conflict("event out of order: this ad failed to display"));
                if (displayed is not null) return new(null, ApiException.Conflict("event out of order: this ad was already displayed"));
                if (failDisplay)
                {
                    Set(write, adId, "display_failed_at", now);
                    return new(null, new ApiException(StatusCodes.Status503ServiceUnavailable, "ad display failed (fault setting)"));
                }
                column = "displayed_at";
                break;
            case "clicked":
            case "completed":
            case "closed":
                // Checked before the order of events, so a completion for a banner or interstitial
                // is a 400 whatever state the ad is in.
                if (name == "completed" && format != "rewarded")
                    return new(null, ApiException.BadRequest("only rewarded videos report a completion"));
                if (displayed is null) return new(null, ApiException.Conflict($"event out of order: {name} before displayed"));
                if (closed is not null) return new(null, ApiException.Conflict($"event out of order: {name} after closed"));
                if (name == "completed" && completed is not null) return new(null, ApiException.Conflict("this ad's reward was already granted"));
                // Closing needs no completion first; an ad closed early simply can no longer be
                // completed, so it earns no reward.
                column = name switch { "completed" => "completed_at", "closed" => "closed_at", _ => null };
                break;
        }
        if (column is not null) Set(write, adId, column, now);
        else
        {
            // Repeated clicks are accepted until the ad is closed, each adding one.
            var click = write.Command("UPDATE ad_impressions SET clicks = clicks + 1 WHERE id = $id");
            click.Parameters.AddWithValue("$id", adId);
            click.ExecuteNonQuery();
        }

        var impression = name == "displayed"
            ? new AdImpressionData(adId, unit, format, creative, "house", "local", 0.0, Stamps.ToIso(now))
            : null;
        var reward = name == "completed" ? new AdReward("reward", 1) : null;
        return new(new AdEventResponse(adId, name, impression, reward), null);
    }

    /// <summary>
    /// A column name cannot be bound as an SQL parameter, so it is put into the text while the
    /// values are bound.
    /// </summary>
    static void Set(WriteScope write, string adId, string column, long at)
    {
        // column is one of four fixed names chosen above, never client text.
        var update = write.Command($"UPDATE ad_impressions SET {column} = $at WHERE id = $id");
        update.Parameters.AddWithValue("$at", at);
        update.Parameters.AddWithValue("$id", adId);
        update.ExecuteNonQuery();
    }

    static long? Nullable(DbDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetInt64(i);

    /// <summary>
    /// Null means no limit: the pattern test in LoadAsync then fails and ShownToday is not called,
    /// as for banners.
    /// </summary>
    int? Cap(AdFormat format) => format switch
    {
        AdFormat.Rewarded => settings.RewardedPerPlayerPerDay,
        AdFormat.Interstitial => settings.InterstitialsPerPlayerPerDay,
        _ => null,
    };

    /// <summary>
    /// Counts a window sliding back from now, not a calendar day. Rows with a null displayed_at
    /// fail the comparison, so ads that were only loaded or failed to display do not use up the
    /// cap.
    /// </summary>
    long ShownToday(string playerId, AdFormat format) => database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ad_impressions WHERE player_id = $player AND format = $format AND displayed_at >= $since";
        command.Parameters.AddWithValue("$player", playerId);
        command.Parameters.AddWithValue("$format", FormatName(format));
        // Ticks are 100 ns, so dividing by 10 gives microseconds since 1970. Exactly two days
        // after the epoch, 1,728,000,000,000 ticks become 172,800,000,000, and less Day the window
        // starts at 86,400,000,000.
        command.Parameters.AddWithValue("$since", (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10 - Day);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Shared by init and load, so a load is held to the same known keys even if the client never
    /// initialised. The key is clipped before it is logged.
    /// </summary>
    string AppKey(JsonElement body)
    {
        var key = Text(body, "appKey");
        if (!settings.AppKeys.Contains(key))
        {
            log(ServiceLogLevel.Warning, $"Ad initialisation refused for an unknown app key '{Input.Clip(key)}'");
            throw ApiException.Forbidden("unknown app key");
        }
        return key;
    }

    /// <summary>
    /// A missing field, another JSON type, an empty string and one of 65 characters all end in the
    /// same 400. The returned string stays usable after the caller disposes the body.
    /// </summary>
    static string Text(JsonElement body, string field)
    {
        if (!body.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 and <= 64 } text)
            throw ApiException.BadRequest($"{field} must be a string of 1 to 64 characters");
        return text;
    }

    /// <summary>
    /// These names are stored in the format column as well as sent, and both ShownToday and the
    /// "rewarded" test in Apply match on them. Renaming one would stop rows already stored from
    /// matching.
    /// </summary>
    static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "rewarded",
        AdFormat.Interstitial => "interstitial",
        _ => "banner",
    };
}
