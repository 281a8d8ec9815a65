using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>A call to the services that did not succeed: no answer (status 0) or an error status.</summary>
public sealed class ServiceException : Exception
{
    public ServiceException(int status, string message, Exception? inner = null) : base(message, inner) => Status = status;

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int Status { get; }

    public bool NoAnswer => Status == 0;
}

/// <summary>
/// One signed-in player of the services: anonymous sign-in with the session token kept in its own
/// file, then JSON calls carrying it. Network work runs in the background and every result is
/// handed to the main thread, where all of this object's state changes. The token never appears in
/// a log line or an error text.
/// </summary>
internal sealed class ServiceSession
{
    private readonly GameHost _host;
    private readonly SessionTokenFile _tokens;
    private readonly string _serviceName;
    private string? _token;
    private Task? _signIn;
    // Sent with a sign-in that has no token yet, so the services can tell this install's first
    // sign-in from other local clients sharing the loopback address.
    private readonly string _installId = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public ServiceSession(GameHost host, string tokenFileName, string serviceName)
    {
        _host = host;
        _serviceName = serviceName;
        _tokens = new SessionTokenFile(host.DataFolder, tokenFileName, host.Log);
    }

    // "the online game services are", "the tournament service is".
    private bool Plural => _serviceName.EndsWith('s');

    public string? PlayerId { get; private set; }
    public string PlayerName { get; private set; } = "";
    public bool IsSignedIn => PlayerId is not null;
    public string? TokenFilePath => _tokens.FilePath;

    /// <summary>Makes every call fail as if the service could not be reached (demos and tests).</summary>
    public Func<bool>? Unreachable { get; set; }

    public ServiceEndpoints Endpoints => ServiceEndpoints.Of(_host);

    /// <summary>The player's picture on the services.</summary>
    public string? AvatarUrl => PlayerId is null ? null : Endpoints.Resolve($"avatars/{PlayerId}.png")?.AbsoluteUri;

    /// <summary>
    /// Signs in with the saved token (the same player again) or, without one, as a new anonymous
    /// player whose token is then saved. Concurrent callers share one sign-in.
    /// </summary>
    public Task SignInAsync()
    {
        if (IsSignedIn) return Task.CompletedTask;
        if (_signIn is { IsCompleted: false }) return _signIn;
        return _signIn = SignInCoreAsync();
    }

    private async Task SignInCoreAsync()
    {
        _token ??= _tokens.Load();
        var answer = await MainThreadTasks.Deliver(_host, SendAsync(HttpMethod.Post, "auth/anonymous", null, _token)).ConfigureAwait(false);
        var token = Str(answer, "token");
        var playerId = Str(answer, "playerId");
        if (!SessionTokenFile.LooksLikeToken(token)) throw new ServiceException(200, $"The {_serviceName} answered a sign-in without a usable session");
        if (token != _token) _tokens.Save(token);
        _token = token;
        PlayerId = playerId;
        PlayerName = Str(answer, "name");
        _host.Log.Info($"Signed in to the {_serviceName} as player {playerId}" + (answer.TryGetProperty("created", out var c) && c.ValueKind == JsonValueKind.True ? " (new player)" : ""));
    }

    /// <summary>
    /// A call as the signed-in player (signing in first when needed). A session the server no
    /// longer knows is replaced once by a new sign-in.
    /// </summary>
    public async Task<JsonElement> CallAsync(HttpMethod method, string path, object? body = null)
    {
        await SignInAsync().ConfigureAwait(false);
        try
        {
            return await MainThreadTasks.Deliver(_host, SendAsync(method, path, body, _token)).ConfigureAwait(false);
        }
        catch (ServiceException e) when (e.Status == (int)HttpStatusCode.Unauthorized)
        {
            PlayerId = null;
            _token = null;
            await SignInAsync().ConfigureAwait(false);
            return await MainThreadTasks.Deliver(_host, SendAsync(method, path, body, _token)).ConfigureAwait(false);
        }
    }

    /// <summary>Remembers a name the server accepted.</summary>
    public void SetPlayerName(string name) => PlayerName = name;

    /// <summary>
    /// One request, off the main thread from its first line: making the request, the body's
    /// serialisation and the HTTP stack's first use (tens of milliseconds at start-up) never hold
    /// up a frame. Answers the JSON body; throws <see cref="ServiceException"/>.
    /// </summary>
    private Task<JsonElement> SendAsync(HttpMethod method, string path, object? body, string? token)
    {
        var endpoints = Endpoints; // the host's services are read on its own thread
        return Task.Run(() => SendFromWorkerAsync(endpoints, method, path, body, token));
    }

    private async Task<JsonElement> SendFromWorkerAsync(ServiceEndpoints endpoints, HttpMethod method, string path, object? body, string? token)
    {
        if (Unreachable?.Invoke() == true)
            throw new ServiceException(0, $"Cannot connect to the {_serviceName} (it is set to be unreachable)");
        var uri = endpoints.Resolve(path) ?? throw new ServiceException(0, $"The {_serviceName} {(Plural ? "are" : "is")} not available: {endpoints.UnavailableReason}");
        using var request = new HttpRequestMessage(method, uri);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        else if (path == "auth/anonymous") request.Headers.TryAddWithoutValidation("X-Pocketfall-Install", _installId);
        if (body is not null)
            request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        HttpResponseMessage response;
        try
        {
            response = await endpoints.Http.SendAsync(request).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new ServiceException(0, $"Cannot connect to the {_serviceName}: {e.Message}", e);
        }
        catch (TaskCanceledException e)
        {
            throw new ServiceException(0, $"The {_serviceName} did not answer in time", e);
        }
        using (response)
        {
            string text;
            try { text = await response.Content.ReadAsStringAsync().ConfigureAwait(false); }
            catch (HttpRequestException e) { throw new ServiceException(0, $"The {_serviceName}{(Plural ? "'" : "'s")} answer broke off: {e.Message}", e); }
            int status = (int)response.StatusCode;
            JsonElement json = default;
            bool parsed = false;
            if (text.Length > 0)
            {
                try
                {
                    using var document = JsonDocument.Parse(text);
                    json = document.RootElement.Clone();
                    parsed = true;
                }
                catch (JsonException) { }
            }
            if (!response.IsSuccessStatusCode)
            {
                var reason = parsed && json.ValueKind == JsonValueKind.Object && json.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String
                    ? error.GetString()
                    : response.ReasonPhrase;
                throw new ServiceException(status, $"{method} /{path.TrimStart('/')} answered {status}: {reason}");
            }
            if (!parsed || json.ValueKind != JsonValueKind.Object)
                throw new ServiceException(status, $"{method} /{path.TrimStart('/')} answered something that is not a JSON object");
            return json;
        }
    }

    // ---- reading answers ----

    public static string Str(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! :
        v.ValueKind == JsonValueKind.Null ? "" : throw Unexpected(name);

    public static long Long(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : throw Unexpected(name);

    public static double Double(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Unexpected(name);

    private static ServiceException Unexpected(string member) => new(200, $"the answer lacks \"{member}\"");
}
