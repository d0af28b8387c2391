namespace Integration.Tests.HotUpdate;

/// <summary>Debian's nginx serving the same kind of tree: any ordinary static server with ranges will do.</summary>
public sealed class NginxTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("nginx-tree").FullName;

    public void Dispose() => Directory.Delete(root, true);

    [NginxFact]
    public async Task Nginx_meets_the_static_server_contract()
    {
        var sample = StaticServerContract.WriteSample(root);
        using var nginx = new NginxServer(root);
        await StaticServerContract.CheckAsync(nginx.Url, sample);
    }
}
