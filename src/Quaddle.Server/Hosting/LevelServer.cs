/*
 * Starts a level server on a SQLite file in the data folder or on a PostgreSQL database, and
 * returns it running. StartAsync prepares the settings, folder and shared rules and opens the
 * store; both ways then meet in Build, which wires the web application without starting it, and
 * RunAsync, which starts it. The order counts: the folder comes before the key and database file,
 * and the key before Build, whose token service needs it. A failed start disposes the opened
 * store; after success the returned RunningLevelServer holds application and store. A connection
 * passes the per-address counter first, then its requests pass the error middleware, the rate
 * limiter and an endpoint.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quaddle.Server.Auth;
using Quaddle.Rules;
using Quaddle.Server.Http;
using Quaddle.Server.Pages;
using Quaddle.Server.Play;
using Quaddle.Server.Postgres;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Hosting;

/// <summary>Starts a level server: in the game's process (the embedded default) or as the executable.</summary>
public static class LevelServer
{
    /// <summary>
    /// Ties the limiter registered in Build to the /auth routes that ask for it by this name.
    /// </summary>
    private const string AuthPolicy = "auth";

    /// <summary>What Kestrel holds per connection between the socket and the application, each way.</summary>
    internal const int RequestBufferBytes = 64 * 1024;
    internal const int ResponseBufferBytes = 64 * 1024;

    public static async Task<RunningLevelServer> StartAsync(ServerOptions options, CancellationToken cancel = default)
    {
        var settings = options.Settings.Validated();
        DataFolder.EnsureDirectory(options.DataDir);
        var hub = new ChangeHub(settings.ListenerMaxEvents, settings.ListenerMaxBytes);
        var limits = new RecordLimits(settings.MaxPlayerRecordBytes, settings.MaxGameRecordBytes);
        var power = new PlayerPowerRules(settings.MaxProgress, settings.VideoReward, TimeSpan.FromSeconds(settings.VideoSeconds), options.Time);
        // The option wins over the setting unless it is null. An empty option is not null, so it
        // hides a connection string in the settings, fails the length test and leads to SQLite.
        if ((options.Postgres ?? settings.Postgres) is { Length: > 0 } postgres)
            return await StartOnPostgresAsync(options, settings, postgres, hub, limits, power, cancel).ConfigureAwait(false);
        // Load may write a new key file, so the data folder has to exist by now. A key that is not
        // base64 or is shorter than 32 bytes throws here, before the database is opened.
        var key = SigningKey.Load(options.DataDir, settings.SigningKey);
        var file = Path.Combine(options.DataDir, Database.FileName);
        // Zero seconds skips the check and counts as done, so no warning follows. Otherwise false
        // means that time ran out; the result is kept until Build has made a logger to report it.
        var checkedFully = settings.StartupCheckSeconds == 0 || StoreCheck.Run(file, TimeSpan.FromSeconds(settings.StartupCheckSeconds));
        Database db;
        try
        {
            db = Database.Open(options.DataDir);
        }
        catch (SqliteException e) when (StoreCheck.IsDamage(e))
        {
            // The detail goes between brackets in the middle of a sentence, hence the trimmed full
            // stop. SQLite errors that are not damage miss the filter and reach the caller
            // unchanged.
            throw new DamagedDatabaseException(file, e.Message.TrimEnd('.'));
        }
        var store = new SqliteLevelStore(db, hub, limits, options.Time, power, settings.CountOncePerPlayer);
        try
        {
            if (options.MaxDatabasePages is { } pages)
                await db.WriteAsync((c, tx) => Pragma(c, tx, $"PRAGMA max_page_count = {pages}"), cancel: cancel).ConfigureAwait(false);
            var app = Build(options, settings, store, key, file);
            if (!checkedFully)
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quaddle.Server")
                    .LogWarning("the integrity check of {File} did not finish in {Seconds} s; it was not completed", file, settings.StartupCheckSeconds);
            return await RunAsync(app, store, cancel).ConfigureAwait(false);
        }
        catch
        {
            // The caller gets no server object to dispose when the start fails, so the store is
            // closed here; the bare throw keeps the original exception and its stack.
            store.Dispose();
            throw;
        }
    }

    private static async Task<RunningLevelServer> StartOnPostgresAsync(ServerOptions options, ServerSettings settings, string connectionString,
        ChangeHub hub, RecordLimits limits, PlayerPowerRules power, CancellationToken cancel)
    {
        var store = await PostgresStore.OpenAsync(connectionString, hub, limits, options.Time, options.ConfigureLogging, cancel, power,
            settings.CountOncePerPlayer).ConfigureAwait(false);
        try
        {
            // before a new signing key could be made in an emptied database
            await PostgresHeldData.CheckAsync(store, options.DataDir, cancel).ConfigureAwait(false);
            // every instance must sign with the same key: the settings' one, else the one kept in the database
            var key = string.IsNullOrEmpty(settings.SigningKey)
                ? await store.SharedSigningKeyAsync(cancel).ConfigureAwait(false)
                : SigningKey.Load(options.DataDir, settings.SigningKey);
            // The last argument is the name given to StoreFailures. A fixed phrase stands there
            // and not the connection string, which can hold a password.
            var app = Build(options, settings, store, key, "the PostgreSQL database");
            // The callback does not run here: RunAsync hands it over as StoreClosing of the
            // returned server. The SQLite path passes none, so there it is null.
            return await RunAsync(app, store, cancel, () => PostgresHeldData.NoteAsync(store, options.DataDir)).ConfigureAwait(false);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private static async Task<RunningLevelServer> RunAsync(WebApplication app, ILevelStore store, CancellationToken cancel, Func<Task>? closing = null)
    {
        await app.StartAsync(cancel).ConfigureAwait(false);
        // Read only after the start, because a URL with port 0 gets its real port when the socket
        // is bound. Without the feature the list is empty, not null.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
        return new RunningLevelServer(app, store, addresses) { StoreClosing = closing };
    }

    private static WebApplication Build(ServerOptions options, ServerSettings settings, ILevelStore store, byte[] key, string storeName)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = options.DataDir,
            ApplicationName = typeof(LevelServer).Assembly.GetName().Name,
        });
        builder.Logging.ClearProviders();
        // With the default providers cleared, only what this callback adds writes logs; without a
        // callback the server logs nowhere.
        options.ConfigureLogging?.Invoke(builder.Logging);
        // the host that owns us (the game, or Program) decides when to stop; no signal handling here
        builder.Services.AddSingleton<IHostLifetime, OwnedLifetime>();
        builder.WebHost.UseUrls([.. options.Urls]);
        var fileLimit = OpenFileLimit.Soft();
        var connectionLimit = OpenFileLimit.ConnectionLimit(settings.MaxConnections, fileLimit);
        // at most a tenth, so that a limit lowered (by the setting or for the open files) is not mostly reserve
        var reserved = Math.Min(settings.ReservedConnections, connectionLimit / 10);
        // The division drops the remainder: with a limit of 1000 and a setting of 200 the reserve
        // is 100, and with a limit of 9 it is 0.
        var connections = new AddressCounter(settings.MaxConnectionsPerAddress, connectionLimit, reserved);
        // what Kestrel reads ahead of the application per connection (1 MB by default): a client streaming events
        // could otherwise park that much unread behind its request
        builder.WebHost.UseSockets(sockets =>
        {
            sockets.MaxReadBufferSize = RequestBufferBytes;
            sockets.MaxWriteBufferSize = ResponseBufferBytes;
            // set before listening, so that every accepted socket has it from its first byte: the kernel would grow
            // it to megabytes for a client that sends faster than its requests are answered
            sockets.CreateBoundListenSocket = endpoint =>
            {
                var socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
                // An endpoint can also be a Unix domain socket, which is not TCP and keeps its
                // default buffer.
                if (socket.ProtocolType == System.Net.Sockets.ProtocolType.Tcp)
                    socket.ReceiveBufferSize = settings.ConnectionReceiveBufferBytes;
                return socket;
            };
        });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // One byte above the limit the endpoints are given: with 1000, Kestrel lets 1001 bytes
            // through and fails the read at 1002. An endpoint can thus see that a body is too long
            // and answer by itself.
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes + 1;
            k.Limits.MaxRequestBufferSize = RequestBufferBytes;
            k.Limits.MaxResponseBufferSize = ResponseBufferBytes;
            // past these Kestrel closes new connections at once, so running out of files never takes the process down
            k.Limits.MaxConcurrentConnections = connectionLimit;
            // Kestrel counts an upgraded connection here and no longer under the limit above.
            k.Limits.MaxConcurrentUpgradedConnections = connectionLimit;
            // a connection that sends its request slowly, or nothing, gives its slot back soon
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.RequestHeadersSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.IdleConnectionSeconds);
            // Zero turns the minimum rate off, since null means no limit to Kestrel. Otherwise one
            // rate holds for request bodies and responses alike, enforced once the grace time is
            // over.
            var rate = settings.MinDataBytesPerSecond > 0 ? new MinDataRate(settings.MinDataBytesPerSecond, TimeSpan.FromSeconds(settings.MinDataGraceSeconds)) : null;
            k.Limits.MinRequestBodyDataRate = rate;
            k.Limits.MinResponseDataRate = rate;
            // This runs per connection, before any HTTP is parsed, so a refused client costs no
            // request handling.
            k.ConfigureEndpointDefaults(listen => listen.Use(next => async connection =>
            {
                var address = AddressKey.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
                // The refusal returns ahead of the try, so Exit is not called for a connection
                // that was never let in.
                if (!connections.TryEnter(address))
                    return; // refused: the connection is closed unanswered
                SocketBuffers.Limit(connection.Features, settings.ConnectionSendBufferBytes);
                try
                {
                    await next(connection).ConfigureAwait(false);
                }
                finally
                {
                    // The call to next ends only when the connection does, so the slot is held
                    // across all requests sent on it, and is given back even when one throws.
                    connections.Exit(address);
                }
            }));
        });

        var time = options.Time;
        var tokens = new TokenService(key, TimeSpan.FromMinutes(settings.IdTokenMinutes), TimeSpan.FromMinutes(settings.ProviderTokenMinutes), time);
        var hub = store.Hub;
        // The container does not dispose instances handed to it ready-made, so stopping the
        // application does not by itself close the store.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(hub);
        builder.Services.AddSingleton(tokens);
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (context, _) => new ValueTask(JsonResponses.Error(context.HttpContext, 429, "too many requests; slow down"));
            // Each client address has its own bucket. With a burst of 60 and 20 per second, a
            // client may send 60 requests at once and then 20 a second; an empty bucket is full
            // again after 3 seconds. With no queue, a request without a token is refused at once.
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetTokenBucketLimiter(ClientAddress(ctx), _ =>
                new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.RequestBurst,
                    TokensPerPeriod = settings.RequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            // This comes on top of the global bucket: a request to a route with this policy needs
            // a permit from both.
            r.AddPolicy(AuthPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(ClientAddress(ctx), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.AuthRequestsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
        });

        var app = builder.Build();
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        // Runs as stopping begins, while Kestrel still waits for open requests; a long-lived event
        // stream could otherwise hold up the stop.
        lifetime.ApplicationStopping.Register(hub.CloseAll);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quaddle.Server");
        var storeFailures = new StoreFailures(logger, storeName, time);
        if (connectionLimit < settings.MaxConnections)
            logger.LogWarning("at most {Limit} connections: the open-file limit is {Files}", connectionLimit, fileLimit);
        if (DataFolder.IsOpenToOthers(options.DataDir))
            logger.LogWarning("the data folder {Folder} is open to other users and could not be made owner-only (another user owns it): give the server a folder of its own", options.DataDir);

        // Added first, so it wraps the rate limiter and the endpoints and sees what they throw.
        // The catch clauses are tried in order. An exception after the client has gone, or a
        // non-database one after the answer has begun, can match none and goes on to Kestrel.
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx).ConfigureAwait(false);
                // routing answers an unknown path or verb without a body; every error here is JSON
                if (!ctx.Response.HasStarted && ctx.Response.StatusCode >= 400)
                    await JsonResponses.Error(ctx, ctx.Response.StatusCode, ctx.Response.StatusCode switch
                    {
                        404 => "no such endpoint",
                        405 => "this endpoint does not take " + ctx.Request.Method,
                        _ => "the request was refused",
                    }).ConfigureAwait(false);
            }
            catch (BadRequestException e) when (!ctx.Response.HasStarted)
            {
                await JsonResponses.Error(ctx, 400, e.Message).ConfigureAwait(false);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException) when (!ctx.Response.HasStarted)
            {
                // Kestrel's own message is replaced by a fixed one. A body over Kestrel's limit
                // ends here too, so it is answered with 400.
                await JsonResponses.Error(ctx, 400, "the request could not be read").ConfigureAwait(false);
            }
            catch (Exception e) when (ctx.Response.HasStarted && e is SqliteException or Npgsql.NpgsqlException)
            {
                // a long answer met damage half-way: it cannot become an error answer, but the operator hears of it
                if ((storeFailures.Answer(e) ?? store.FailureAnswer(e)) is null)
                    logger.LogError("{Method} {Area} failed while answering: {Type}", ctx.Request.Method, Area(ctx), e.GetType().Name);
                // Cutting the connection lets the client notice the failure; ending normally could
                // make half an answer look whole.
                ctx.Abort();
            }
            catch (Exception e) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                // The shared failure handler is asked first and the store only if that returns
                // null. Null from both means an unexpected error, which is logged and answered
                // with 500.
                if ((storeFailures.Answer(e) ?? store.FailureAnswer(e)) is { } failed)
                {
                    await JsonResponses.Error(ctx, failed.Status, failed.Message).ConfigureAwait(false);
                    return;
                }
                // the type and where it came from, never the request's content
                logger.LogError("{Method} {Area} failed: {Type} at {Site}", ctx.Request.Method, Area(ctx), e.GetType().Name, e.TargetSite?.Name);
                await JsonResponses.Error(ctx, 500, "internal error").ConfigureAwait(false);
            }
        });
        // WebApplication puts routing ahead of these middlewares, so the limiter already knows the
        // endpoint and finds its policy. Unknown paths use up the global bucket as well.
        app.UseRateLimiter();

        // This counter is separate from the one for connections: it limits open streams per
        // address.
        var stream = new EventStream(store, TimeSpan.FromSeconds(settings.KeepAliveSeconds), tokens, new AddressCounter(settings.MaxStreamsPerAddress),
            settings.StreamSocketBufferBytes);
        var dbEndpoint = new DbEndpoint(store, stream, tokens, settings.MaxBodyBytes);
        var auth = new AuthEndpoints(store.Auth, tokens, TimeSpan.FromDays(settings.RefreshTokenDays), settings.MaxBodyBytes,
            settings.AccountFailuresBeforeWait, TimeSpan.FromMinutes(settings.AccountWaitMinutes));

        var pars = new ParJob(store, settings.ParStatesInBackground, logger);
        // The job starts only once the server is up, so a failed start leaves no background work
        // running.
        lifetime.ApplicationStarted.Register(pars.Start);
        lifetime.ApplicationStopping.Register(pars.Stop);
        // These record limits are built from the same two settings as those the store got in
        // StartAsync; change both together.
        var play = new PlayEndpoints(store, tokens, new PlaySettings(settings.MaxBodyBytes, settings.MaxProgress, settings.ParStatesAtPublish,
            new RecordLimits(settings.MaxPlayerRecordBytes, settings.MaxGameRecordBytes)), new BuiltInLevels(new FolderLevelFiles(AppContext.BaseDirectory)), pars, time);
        // One instance serves the whole server. It wraps the handler, so a request refused by the
        // rate limiter never reaches it.
        var devicesPerHour = new HourlyLimit(settings.DeviceSessionsPerHour, "device sessions");
        var accountsPerHour = new HourlyLimit(settings.NewAccountsPerHour, "new accounts");

        // Map takes every verb and the catch-all takes any depth of path, so telling methods apart
        // is left to HandleAsync.
        app.Map("/db/{**rest}", dbEndpoint.HandleAsync);
        // Routes without RequireRateLimiting, like this one, are held by the global bucket alone.
        app.MapPost("/play/publish", play.PublishAsync);
        app.MapPost("/play/win", play.WinAsync);
        app.MapGet("/play/records/{id}", play.RecordsAsync);
        app.MapPost("/play/takeover", new DeviceTakeover(store, tokens, settings.MaxBodyBytes, time).HandleAsync);
        app.MapGet(SearchEndpoint.Path, new SearchEndpoint(store, tokens).HandleAsync);
        app.MapPost("/auth/device", devicesPerHour.Wrap(auth.DeviceAsync)).RequireRateLimiting(AuthPolicy);
        app.MapPost("/auth/accounts", accountsPerHour.Wrap(auth.SignUpAsync)).RequireRateLimiting(AuthPolicy);
        app.MapPost("/auth/accounts/token", auth.LogInAsync).RequireRateLimiting(AuthPolicy);
        app.MapPost("/auth/signin", auth.SignInAsync).RequireRateLimiting(AuthPolicy);
        app.MapPost("/auth/refresh", auth.RefreshAsync).RequireRateLimiting(AuthPolicy);
        app.MapPost("/auth/signout", auth.SignOutAsync).RequireRateLimiting(AuthPolicy);
        app.MapGet("/probe", ProbePage.Handler(settings.ProbeMarker));

        // the public pages are in the same pipeline: the same rate limit and connection caps hold for them
        var address = new PublicAddress(settings.PublicUrl, app.Services.GetRequiredService<IServer>());
        // No setting means no download link. A set value has to parse: a null from Parse would
        // throw here and end the start.
        var download = settings.DownloadUrl is null ? null : PublicAddress.Parse(settings.DownloadUrl)!.AbsoluteUri;
        var pages = new PageEndpoints(store, address, download, new LevelPars(time), new PictureCache(), new VerifiedRecords(store));
        app.MapGet("/", pages.HomeAsync);
        app.MapGet("/l/{name}", pages.LevelAsync);
        app.MapGet("/pages/{file}", pages.AssetAsync);
        app.MapGet("/public.json", pages.PublicAsync);
        return app;
    }

    /// <summary>
    /// The 0 only gives WriteAsync a result to return; the caller ignores it.
    /// </summary>
    private static int Pragma(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var command = c.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command without its transaction while one is open
        // on the connection.
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
        return 0;
    }

    /// <summary>
    /// Builds the key as the connection counter does, so a client's connections and requests are
    /// counted under the same address.
    /// </summary>
    internal static string ClientAddress(HttpContext ctx) => AddressKey.Of(ctx.Connection.RemoteIpAddress);

    /// <summary>
    /// The first path segment, for logs, so that names and ids further on stay out:
    /// "/play/records/7" has its second slash at 5 and gives "/play", while "/probe" has none and
    /// is kept whole.
    /// </summary>
    private static string Area(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        var second = path.IndexOf('/', 1);
        return second > 0 ? path[..second] : path;
    }

    /// <summary>
    /// Both methods finish at once, so the host neither waits for a signal nor listens for one.
    /// Registered after the builder's default lifetime, it is the one the host resolves.
    /// </summary>
    private sealed class OwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
