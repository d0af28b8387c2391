using System.Net;
using DevServer.Endpoints;
using DevServer.GameServer;
using DevServer.ResourceServer;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace DevServer;

/// <summary>
/// The development server in one process: the HTTP side (Kestrel, with the resource server and the message and
/// upload endpoints) and the TCP game server. Tests start it in-process on free ports; the command line runs it for operators.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string? ownedFaultDirectory;

    private DevServerHost(WebApplication app, Uri httpUrl, GameTcpServer game, MessageEndpoint messages, UploadEndpoint uploads,
        ReportEndpoint reports, ResourceEndpoint resources, string? ownedFaultDirectory)
    {
        Reports = reports;
        this.app = app;
        HttpUrl = httpUrl;
        Game = game;
        Messages = messages;
        Uploads = uploads;
        Resources = resources;
        this.ownedFaultDirectory = ownedFaultDirectory;
    }

    /// <summary>Base address of the HTTP side, ending in "/".</summary>
    public Uri HttpUrl { get; }

    public GameTcpServer Game { get; }
    public MessageEndpoint Messages { get; }
    public UploadEndpoint Uploads { get; }

    /// <summary>The event-report server's device report endpoint.</summary>
    public ReportEndpoint Reports { get; }

    /// <summary>The resource server: the served tree, its fault files and the answered requests.</summary>
    public ResourceEndpoint Resources { get; }

    /// <summary>The resource server's address (the tree is served at the root), without a final "/".</summary>
    public string ResourceUrl => HttpUrl.ToString().TrimEnd('/');

    /// <summary>Full address of the message endpoint.</summary>
    public Uri MessageUrl => new(HttpUrl, MessageEndpoint.Path.TrimStart('/'));

    /// <summary>Full address of the upload endpoint.</summary>
    public Uri UploadUrl => new(HttpUrl, UploadEndpoint.Path.TrimStart('/'));

    public static async Task<DevServerHost> StartAsync(DevServerOptions? options = null)
    {
        options ??= new DevServerOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.ConfigureKestrel(k => k.Listen(options.Address, options.HttpPort));
        builder.Logging.ClearProviders();
        // The process the server runs in owns its signals (Ctrl+C, SIGTERM): the game quits cleanly on them, the
        // standalone server stops; the web host must not take them for itself.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);

        var app = builder.Build();
        var messages = new MessageEndpoint();
        var uploads = new UploadEndpoint(options.UploadDirectory);
        var reports = new ReportEndpoint();
        string? ownedFaults = options.FaultDirectory is null ? Path.Combine(Path.GetTempPath(), "devserver-faults-" + Guid.NewGuid().ToString("N")) : null;
        var resources = new ResourceEndpoint(options.ResourceDirectory, new ResourceFaults(options.FaultDirectory ?? ownedFaults!));
        messages.Map(app);
        uploads.Map(app);
        reports.Map(app);
        resources.Map(app);
        await app.StartAsync();

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var game = GameTcpServer.Start(options.Address, options.GamePort);
        game.PushOrders = options.PushOrders;
        return new DevServerHost(app, new Uri(address.TrimEnd('/') + "/"), game, messages, uploads, reports, resources, ownedFaults);
    }

    /// <summary>A host lifetime that leaves the process's signals alone.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownedFaultDirectory is not null && Directory.Exists(ownedFaultDirectory)) Directory.Delete(ownedFaultDirectory, true);
    }
}
