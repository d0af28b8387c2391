using System.Text.Json.Nodes;

/// <summary>
/// Lets the process that hosts the shell adjust the server configuration as it is read: a launcher that runs its own
/// servers, or was told to use other ones, points the addresses at them. It is not part of the scripts' API, so a
/// script cannot reroute the servers. Null keeps the package's configuration as it is.
/// </summary>
public static class ServerConfigHook
{
    public static Action<JsonObject>? Adjust { get; set; }
}
