using System.Net;

namespace Pocketfall.Services;

/// <summary>Turns the Urls option into socket endpoints, refusing anything but loopback unless allowed.</summary>
internal static class ListenAddresses
{
    public static IReadOnlyList<IPEndPoint> Parse(string urls, bool allowRemote)
    {
        if (string.IsNullOrWhiteSpace(urls))
            throw new ArgumentException("No listen address given.");
        var endpoints = new List<IPEndPoint>();
        foreach (var raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // "*" and "+" are the usual spellings of "every address"; Uri cannot parse them as hosts.
            var text = raw.StartsWith("http://*", StringComparison.Ordinal) || raw.StartsWith("http://+", StringComparison.Ordinal)
                ? "http://0.0.0.0" + raw["http://*".Length..]
                : raw;
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"Listen address '{raw}' must be an absolute http:// address.");
            if (uri.AbsolutePath != "/" || uri.Query.Length > 0)
                throw new ArgumentException($"Listen address '{raw}' must not have a path.");
            var host = uri.Host;
            IPAddress address;
            if (host is "localhost")
                address = IPAddress.Loopback;
            else if (!IPAddress.TryParse(host.Trim('[', ']'), out address!))
                throw new ArgumentException($"Listen address '{raw}' must name an IP address or localhost.");
            if (!IPAddress.IsLoopback(address) && !allowRemote)
                throw new ArgumentException($"Listen address '{raw}' is not loopback; remote listening must be allowed explicitly.");
            endpoints.Add(new IPEndPoint(address, uri.Port));
        }
        if (endpoints.Count == 0)
            throw new ArgumentException("No listen address given.");
        return endpoints;
    }
}
