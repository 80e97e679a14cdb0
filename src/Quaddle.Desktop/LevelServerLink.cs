using Microsoft.Extensions.Logging;
using Quaddle.Engine.Services;
using Quaddle.Server.Hosting;

namespace Quaddle.Desktop;

/// <summary>
/// Where the game's online features go: a shared server given with --server, or by default a level server
/// started inside the game on 127.0.0.1 with its data in the player's data folder.
/// </summary>
internal sealed class LevelServerLink : IDisposable
{
    private RunningLevelServer? _embedded;

    private LevelServerLink()
    {
    }

    public string? BaseUrl { get; private set; }

    public bool Failed => Failure is not null;

    public string? Failure { get; private set; }

    /// <summary>Starts or names the level server and points the run's <paramref name="chosen"/> settings at it.</summary>
    public static LevelServerLink Connect(string? serverUrl, string dataFolder, ILogger log, GameSettings chosen, int levelCount)
    {
        var link = new LevelServerLink();
        if (!string.IsNullOrWhiteSpace(serverUrl))
        {
            if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                link.Failure = $"--server needs an http or https address, not '{serverUrl}'; playing offline";
                return link;
            }

            link.BaseUrl = uri.ToString().TrimEnd('/');
        }
        else
        {
            try
            {
                link._embedded = LevelServer.StartAsync(new ServerOptions
                {
                    DataDir = Path.Combine(dataFolder, "server"),
                    // the server credits no more than the game's own levels and house video give
                    Settings = new ServerSettings
                    {
                        MaxProgress = levelCount + 1,
                        VideoReward = (long)Math.Floor(chosen.adverts.videoReward),
                    },
                    ConfigureLogging = b => b.ClearProviders(),
                }).GetAwaiter().GetResult();
                link.BaseUrl = link._embedded.BaseUrl.ToString().TrimEnd('/');
                log.LogInformation("Level server started in the game at {Url}", link.BaseUrl);
            }
            catch (DamagedDatabaseException e)
            {
                // the player's online data is kept as it was found: the line says where it is and what to do
                log.LogError("The level server could not start: {Reason}", e.Message);
                link.Failure = $"the level server could not start: {e.Message}; playing offline";
                return link;
            }
            catch (Exception e)
            {
                log.LogError(e, "The level server could not start");
                link.Failure = "the level server could not start; playing offline";
                return link;
            }
        }

        chosen.probeAddress = link.BaseUrl + "/probe";
        chosen.serverAddress = link.BaseUrl;
        // share texts name the server's front page, which lists its levels and links to each one's page
        chosen.webPage = link.BaseUrl + "/";
        return link;
    }

    /// <summary>
    /// Asks the server for the address its level pages are at (/public.json) and gives it to the run's settings;
    /// until then, and when the answer is missing or odd, level links name the address the game reaches it at.
    /// Slow (a network request): called off the main thread.
    /// </summary>
    public void LearnPublicAddress(IHttpGet http, GameSettings chosen, ILogger log)
    {
        if (BaseUrl is null)
        {
            return;
        }

        try
        {
            var answer = http.GetStart(BaseUrl + "/public.json", 4096, TimeSpan.FromSeconds(5));
            if (PublicAddressFrom(answer) is { } address)
            {
                chosen.levelPages = address;
                log.LogInformation("Level links name {Address}", address);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // the run ended while the request was out
        }
    }

    /// <summary>The publicUrl of a /public.json answer, when it is an absolute http or https address; else null.</summary>
    internal static string? PublicAddressFrom(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("publicUrl", out var url) && url.ValueKind == System.Text.Json.JsonValueKind.String
                && Uri.TryCreate(url.GetString(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0)
            {
                var text = uri.AbsoluteUri;
                return text.EndsWith('/') ? text : text + "/";
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }

        return null;
    }

    public void Dispose()
    {
        if (_embedded is not null)
        {
            _embedded.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _embedded = null;
        }
    }
}
