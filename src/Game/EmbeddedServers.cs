using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevServer;

namespace Game;

/// <summary>
/// The game's own development server. The package's server configuration names the built-in address
/// <see cref="BuiltInAddress"/> where no real server is meant, and a game server entry with port 0 in its branch
/// list; when the resource server in use is the built-in one, the launcher starts the development server on free
/// ports of 127.0.0.1 and points those entries at it as the shell reads the configuration. "--server URL" points
/// the resource server at URL instead; the other built-in entries still get the development server. Reading the
/// package's configuration and starting the server happen on a worker thread while the engine starts; the first read
/// of the configuration waits for them if needed.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    public const string BuiltInAddress = "http://127.0.0.1:0";

    private readonly Task<DevServerHost?> starting;
    private readonly string? resourceServer;

    private EmbeddedServers(Task<DevServerHost?> starting, string? resourceServer)
    {
        this.starting = starting;
        this.resourceServer = resourceServer;
    }

    /// <summary>Done when the built-in server runs (as soon as the configuration is read when there is none);
    /// faulted when it could not start.</summary>
    public Task Started => starting;

    /// <summary>The built-in server, once it runs; asking earlier waits for its start.</summary>
    private DevServerHost? Host => starting.GetAwaiter().GetResult();

    /// <summary>What runs, for the console; asked before the server runs, it waits for it.</summary>
    public string Description => Host is not { } host
        ? $"resource server {resourceServer ?? "as configured"}"
        : $"built-in server {host.ResourceUrl} (game server {host.Game.EndPoint})" + (resourceServer is null ? "" : $", resource server {resourceServer}");

    /// <summary>
    /// Starts the development server when the package's configuration asks for the built-in one, and installs the
    /// address adjustment. A package without a readable configuration starts nothing: the shell reports it.
    /// </summary>
    public static EmbeddedServers Start(string packageDir, string serverTree, string dataDir, string? resourceServer)
    {
        var servers = new EmbeddedServers(Task.Run(() => StartIfBuiltIn(packageDir, serverTree, dataDir)), resourceServer);
        ServerConfigHook.Adjust = servers.PointAtServers;
        return servers;
    }

    private static async Task<DevServerHost?> StartIfBuiltIn(string packageDir, string serverTree, string dataDir)
    {
        var config = ReadConfig(packageDir);
        if (config is null || !UsesBuiltIn(config)) return null;
        return await DevServerHost.StartAsync(new DevServerOptions
        {
            Address = IPAddress.Loopback,
            ResourceDirectory = serverTree,
            UploadDirectory = Path.Combine(dataDir, "uploads"),
            PushOrders = true,
        });
    }

    private static JsonObject? ReadConfig(string packageDir)
    {
        string path = Path.Combine(packageDir, PathRule.ServerConfig);
        try
        {
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static readonly string[] ServerLists = ["res", "api", "sdk", "dot"];

    /// <summary>Whether any server entry of the configuration is the built-in address.</summary>
    private static bool UsesBuiltIn(JsonObject config) =>
        ServerLists.Any(list => config[list] is JsonArray entries && entries.Any(e => Text(e?["addres"]) == BuiltInAddress));

    /// <summary>The text of a JSON value, or null when it is missing or not text.</summary>
    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? text) ? text : null;

    /// <summary>Replaces the built-in entries with the running server, and the resource servers with "--server".</summary>
    private void PointAtServers(JsonObject config)
    {
        var host = Host;
        foreach (string list in ServerLists)
        {
            if (config[list] is not JsonArray entries) continue;
            foreach (var entry in entries.OfType<JsonObject>())
            {
                if (list == "res" && resourceServer is not null) entry["addres"] = resourceServer;
                else if (host is not null && Text(entry["addres"]) == BuiltInAddress) entry["addres"] = host.ResourceUrl;
            }
        }
        if (host is null || Text(config["branch"]) is not { } branch || config[branch] is not JsonArray games) return;
        foreach (var game in games.OfType<JsonObject>())
            if (game["port"] is JsonValue port && port.TryGetValue(out int number) && number == 0) game["port"] = host.Game.EndPoint.Port;
    }

    public async ValueTask DisposeAsync()
    {
        ServerConfigHook.Adjust = null;
        try
        {
            if (await starting is { } host) await host.DisposeAsync();
        }
        catch (Exception) when (starting.IsFaulted)
        {
            // It never ran: the launcher reported why.
        }
    }
}
