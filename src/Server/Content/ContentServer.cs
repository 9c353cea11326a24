using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Casino.Server.Content;

/// <summary>
/// Serves published content packages and the configuration files over HTTP, with ranges, ETags and
/// conditional requests, from a folder on disk. Runs inside the game or standalone.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    // A long download in flight must not hold the game's exit for the host's default half minute.
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    private const string StartsAndStopsOnThePool =
        "Kestrel starts and stops only asynchronously, while the player boots and shuts down outside any frame and the command line has no async context; "
        + "the work runs on the thread pool, so it never needs the caller's context to finish.";

    private readonly WebApplication _app;
    private readonly ContentFileProvider[] _providers;
    private int _disposed;

    private ContentServer(WebApplication app, ContentFileProvider[] providers, IPAddress address, int port)
    {
        _app = app;
        _providers = providers;
        Address = address;
        Port = port;
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        BaseUrl = $"http://{host}:{port}/";
    }

    /// <summary>"http://127.0.0.1:PORT/", with the port actually bound.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    /// <summary>The address listened on.</summary>
    public IPAddress Address { get; }

    /// <summary>Every address the web server reports as bound.</summary>
    internal IReadOnlyList<string> BoundUrls => [.. _app.Urls];

    /// <summary>Starts serving; throws <see cref="ContentServerException"/> for a missing folder, a bad address or a taken port.</summary>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var root = RequireFolder(options.PublishedRoot, "published root");
        var configFolder = options.ConfigFolder is null ? null : RequireFolder(options.ConfigFolder, "configuration folder");
        var address = ParseHost(options.Host);
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ContentServerException(ContentServerFailure.BadPort, $"Port {options.Port} is not a TCP port: use 1-{IPEndPoint.MaxPort}, or 0 for a free one.");
        }

        var providers = configFolder is null
            ? new[] { new ContentFileProvider(root) }
            : [new ContentFileProvider(configFolder, ConfigFiles.Served), new ContentFileProvider(root)];
        var app = Build(options, root, address, providers);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            Array.ForEach(providers, p => p.Dispose());
            if (ex is IOException or SocketException or AddressInUseException)
            {
                throw BindFailure(ex, address, options.Port);
            }

            throw;
        }

        var bound = new Uri(app.Urls.First());
        return new ContentServer(app, providers, address, bound.Port);
    }

    /// <summary>Blocking form of <see cref="StartAsync"/> for callers without an async context.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = StartsAndStopsOnThePool)]
    public static ContentServer Start(ContentServerOptions options) =>
        Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        using (var timeout = new CancellationTokenSource(ShutdownTimeout))
        {
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }

        await _app.DisposeAsync().ConfigureAwait(false);
        Array.ForEach(_providers, p => p.Dispose());
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = StartsAndStopsOnThePool)]
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    private static WebApplication Build(ContentServerOptions options, string root, IPAddress address, ContentFileProvider[] providers)
    {
        // The empty builder reads no appsettings.json or environment variables, so nothing in the
        // player's working folder can add endpoints or turn console logging back on.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(address, options.Port));
        builder.Logging.ClearProviders();
        if (options.Log is { } log)
        {
            builder.Logging.AddProvider(new LogForwarder(log));

            // A failed start or stop reaches the caller as an exception; the host's own report of it
            // would only repeat it with a stack trace.
            builder.Logging.AddFilter<LogForwarder>("Microsoft.Extensions.Hosting", LogLevel.None);
        }

        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);

        var app = builder.Build();
        if (options.RequestLog is { } requestLog)
        {
            app.Use((context, next) =>
            {
                context.Response.OnCompleted(() =>
                {
                    requestLog(RequestLine.Format(context));
                    return Task.CompletedTask;
                });
                return next(context);
            });
        }

        app.Use((context, next) =>
        {
            // Package URLs are not content-addressed: a new version puts new bytes under the same
            // URL. Clients may keep a copy but must revalidate it (ETag) before every use.
            context.Response.Headers.CacheControl = "no-cache";
            return next(context);
        });

        var contentTypes = ContentTypes.Create();
        foreach (var provider in providers)
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = provider,
                ContentTypeProvider = contentTypes,
                ServeUnknownFileTypes = true,
                DefaultContentType = ContentTypes.Default,
            });
        }

        return app;
    }

    private static string RequireFolder(string? folder, string what)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            throw new ContentServerException(ContentServerFailure.MissingFolder, $"No {what} folder was given.");
        }

        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            throw new ContentServerException(ContentServerFailure.MissingFolder, File.Exists(full)
                ? $"The {what} {full} is a file, not a folder."
                : $"The {what} folder {full} does not exist.");
        }

        return full;
    }

    private static IPAddress ParseHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        return IPAddress.TryParse(host, out var address)
            ? address
            : throw new ContentServerException(ContentServerFailure.BadAddress, $"'{host}' is not an IP address to listen on.");
    }

    private static ContentServerException BindFailure(Exception ex, IPAddress address, int port)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is AddressInUseException)
            {
                return new ContentServerException(ContentServerFailure.PortInUse, $"Port {port} on {address} is already in use by another program: stop it, or choose another port.", ex);
            }
        }

        return new ContentServerException(ContentServerFailure.CannotListen, $"Could not listen on {address} port {port}: {ex.Message}", ex);
    }
}
