using System.Net;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using SkiaSharp;

namespace Pocketfall.Game.Platform;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: the host could not be reached, the connection broke, or the time ran out.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (4xx, 5xx).</summary>
    ProtocolError,
    /// <summary>The answer came but could not be used (an image that does not decode).</summary>
    DataProcessingError,
}

/// <summary>
/// One GET request. It is sent when made and completes at the start of a later frame, on the main
/// thread: until then <see cref="IsDone"/> is false, so a routine can wait on it frame by frame
/// (<c>while (!request.IsDone) yield return null;</c>) or simply yield it.
/// </summary>
public sealed class WebRequest : IYieldable
{
    private Func<bool>? _doneCheck;
    private Action<WebRequest>? _completed;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }
    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? Error { get; private set; }
    /// <summary>The body as text (UTF-8 unless the answer names another charset).</summary>
    public string? Text { get; private set; }
    /// <summary>The body's bytes.</summary>
    public byte[]? Bytes { get; private set; }
    /// <summary>For an image request: the decoded picture.</summary>
    public Texture? Texture { get; private set; }

    public bool Succeeded => Result == WebResult.Success;

    /// <summary>Runs once the request is done (at once, on the main thread, when it already is).</summary>
    public WebRequest OnCompleted(Action<WebRequest> callback)
    {
        if (IsDone) callback(this);
        else _completed += callback;
        return this;
    }

    Func<bool> IYieldable.IsDoneCheck => _doneCheck ??= () => IsDone;

    internal void Finish(WebResult result, int code, string? error, string? text, byte[]? bytes, Texture? texture)
    {
        Result = result;
        ResponseCode = code;
        Error = error;
        Text = text;
        Bytes = bytes;
        Texture = texture;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        callbacks?.Invoke(this);
    }

    public override string ToString() => $"GET {Url}: {Result}{(Error is null ? "" : " (" + Error + ")")}";
}

/// <summary>
/// GET requests for text and images over the services' shared HTTP client. The network work runs
/// off the main thread; every completion is handed to the main thread, so game code reading a
/// request never races it.
/// </summary>
public sealed class WebClient
{
    private readonly GameHost _host;
    private readonly HttpClient? _http;

    public WebClient(GameHost host, HttpClient? http = null)
    {
        _host = host;
        _http = http;
    }

    /// <summary>The client registered with the host, or a new one (registered for next time).</summary>
    public static WebClient Of(GameHost host)
    {
        if (host.Services.Get<WebClient>() is { } existing) return existing;
        var client = new WebClient(host);
        host.Services.Set(client);
        return client;
    }

    private HttpClient Http => _http ?? ServiceEndpoints.Of(_host).Http;

    /// <summary>GET returning text.</summary>
    public WebRequest GetText(string url) => Send(url, image: false);

    /// <summary>GET returning an image (PNG, JPEG, ...), decoded into a texture.</summary>
    public WebRequest GetImage(string url) => Send(url, image: true);

    private WebRequest Send(string url, bool image)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Completed like any other request: on a later frame, never inside the caller.
            Post(request, WebResult.ConnectionError, 0, $"Malformed URL: '{url}'", null, null, null);
            return request;
        }
        _ = RunAsync(request, uri, image);
        return request;
    }

    private async Task RunAsync(WebRequest request, Uri uri, bool image)
    {
        WebResult result;
        int code = 0;
        string? error = null, text = null;
        byte[]? bytes = null;
        Texture? texture = null;
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            code = (int)response.StatusCode;
            bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            text = image ? null : DecodeText(response, bytes);
            if (!response.IsSuccessStatusCode)
            {
                result = WebResult.ProtocolError;
                error = $"HTTP/{response.Version} {code} {response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()}";
            }
            else if (image)
            {
                texture = DecodeImage(uri, bytes);
                if (texture is null)
                {
                    result = WebResult.DataProcessingError;
                    error = "The answer is not an image that can be decoded";
                }
                else result = WebResult.Success;
            }
            else result = WebResult.Success;
        }
        catch (HttpRequestException e)
        {
            result = WebResult.ConnectionError;
            error = e.Message;
        }
        catch (TaskCanceledException)
        {
            result = WebResult.ConnectionError;
            error = "Request timeout";
        }
        catch (Exception e)
        {
            result = WebResult.ConnectionError;
            error = $"{e.GetType().Name}: {e.Message}";
        }
        Post(request, result, code, error, text, bytes, texture);
    }

    private void Post(WebRequest request, WebResult result, int code, string? error, string? text, byte[]? bytes, Texture? texture) =>
        _host.MainThread.Post(() => request.Finish(result, code, error, text, bytes, texture));

    private static string DecodeText(HttpResponseMessage response, byte[] bytes)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
        System.Text.Encoding encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = System.Text.Encoding.GetEncoding(charset); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }

    private const long MaxImagePixels = 4096L * 4096L;

    /// <summary>Decodes an image into a premultiplied RGBA texture; null when the bytes are not one.</summary>
    internal static Texture? DecodeImage(Uri uri, byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0) return null;
        // A picture far larger than any avatar is refused rather than allocated.
        if ((long)codec.Info.Width * codec.Info.Height > MaxImagePixels) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = SKBitmap.Decode(codec, info);
        if (bitmap is null) return null;
        var pixels = bitmap.Bytes;
        if (pixels.Length != info.Width * info.Height * 4) return null;
        return new Texture(Path.GetFileName(uri.AbsolutePath), info.Width, info.Height, pixels);
    }
}
