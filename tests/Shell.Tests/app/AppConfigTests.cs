/*
 * Tests how AppConfig reads the server configuration, builds addresses from it and sends one
 * signed device report. Each test starts a shell host with packet settings and a local HTTP server
 * that stands in for the report service. InitAppInfo takes the JSON and starts the report in the
 * background, so tests step frames until the DeviceUniqueIdentifier setting is true and then look
 * at what the server received. That setting is also what stops a further report.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Qx.LocalCache;
using Qx.Updated;
using Quince.TinyNet;

namespace Shell.Tests.app;

public sealed class AppConfigTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TestHttpServer _server = new();

    public AppConfigTests()
    {
        // The entry component loads these settings when it starts, so they have to be written
        // before StartMain. The model "cn" later appears in the resource paths, and server type 1
        // picks the second res entry, counting from zero.
        _host.WritePacketSettings("""{"packetModel":"cn","resServerType":1}""");
        var main = _host.StartMain();
        _host.StepUntil(() => main.packetSettings is not null);
        _server.Reply("/dot/device", "ok");
    }

    public void Dispose()
    {
        // The host goes first, so that the engine side has ended before the server it talks to
        // closes.
        _host.Dispose();
        _server.Dispose();
    }

    private string Config(string branchList = """[{"name":"\u6d4b\u8bd5\u670d","id":1,"note":"say \"hi\" <b>"}]""") => $$"""
        {"res":[{"addres":"http://res0.example.com"},{"addres":"http://res1.example.com"}],
         "api":[{"addres":"http://api.example.com"}],"sdk":[{"addres":"http://sdk.example.com"}],
         "dot":[{"addres":"{{_server.BaseUrl}}"}],"branch":"test","test":{{branchList}}}
        """;

    [Fact]
    public void Servers_come_from_the_configuration_and_the_packet_settings()
    {
        var config = AppConfig.Instance;
        Assert.True(config.InitAppInfo(Config()));
        Assert.Equal("http://res1.example.com", config.GetResUrl());
        Assert.Equal(("http://api.example.com", "http://sdk.example.com", _server.BaseUrl, "test"),
            (config.GetApiUrl(), config.GetSdkUrl(), config.GetDotUrl(), config.GetBranch()));
        Assert.Equal("""[{"name":"测试服","id":1,"note":"say \"hi\" <b>"}]""", config.GetServerList());
        Assert.Equal(32, config.GetApiKey().Length);
        Assert.Equal(32, config.GetSdkKey().Length);
        Assert.Equal(32, config.GetDotKey().Length);

        VersionsData.Instance.SetVersions("1.4.27");
        Assert.Equal("http://res1.example.com/cn/", PathRule.LargeVerUrlPath);
        Assert.Equal("http://res1.example.com/cn/1.4/Android/", PathRule.AssetsUrlPath);
        // The expected path still holds 1.4 although the version has just become 1.5.0, so a
        // change in when that part is worked out will show here.
        VersionsData.Instance.SetVersions("1.5.0");
        Assert.Equal("http://res1.example.com/cn/1.4/Android/prefabs/networkres/versionconfig/", PathRule.NetworkResVersionPath);
    }

    [Fact]
    public void The_device_report_is_signed_sent_once_and_remembered()
    {
        // Server time is in milliseconds, while the report carries whole seconds: 1700000123456
        // becomes 1700000123.
        HeartBeat.SetServerTime(1_700_000_123_456);
        Assert.True(AppConfig.Instance.InitAppInfo(Config()));
        _host.StepUntil(() => CSUserSettings.Instance.GetBool("DeviceUniqueIdentifier", false));

        var seen = Assert.Single(_server.Requests);
        Assert.Equal("/dot/device", seen.Path);
        var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(seen.Body)!;
        Assert.Equal(new[] { "device", "time", "platform", "eventid", "country", "sign" }, fields.Keys);
        Assert.Equal(("1700000123", "2", "1"), (fields["time"], fields["platform"], fields["eventid"]));
        // The signed text has the fields in name order with the key appended as sign, unlike the
        // body, which keeps its own field order. The signature is the lower-case hex MD5 of that
        // text.
        string signed = $"country={fields["country"]}&device={fields["device"]}&eventid=1&platform=2&time=1700000123&sign={AppConfig.Instance.GetDotKey()}";
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signed))), fields["sign"]);

        // A second read of the same configuration must not report again; the ten frames give a
        // stray request time to arrive.
        Assert.True(AppConfig.Instance.InitAppInfo(Config()));
        _host.Step(10);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_failed_report_is_not_retried()
    {
        // The report goes to a loopback port where no server is expected to answer. The setting
        // still becomes true, so a failure counts as done.
        string config = Config().Replace(_server.BaseUrl, "http://127.0.0.1:1");
        Assert.True(AppConfig.Instance.InitAppInfo(config));
        _host.StepUntil(() => CSUserSettings.Instance.GetBool("DeviceUniqueIdentifier", false), dt: 0.5f);
    }

    [Fact]
    public void Bad_configuration_is_logged_and_reported_as_false()
    {
        // The host leaves the threshold at exception level, which would drop the error line looked
        // for below; 6 lets it through.
        Logger.logLevel = 6;
        Assert.False(AppConfig.Instance.InitAppInfo("{broken"));
        Assert.Contains(_host.Lines(LogType.Error), l => l.Contains("]:AppConfig解析失败："));
        // The same text gives false while a report is still due and true once the setting marks it
        // as done, because only the report needs a dot address at this point. Asking for the
        // address directly still throws.
        Assert.False(AppConfig.Instance.InitAppInfo("""{"dot":[]}"""));
        CSUserSettings.Instance.SetBool("DeviceUniqueIdentifier", true);
        Assert.True(AppConfig.Instance.InitAppInfo("""{"dot":[]}"""));
        Assert.ThrowsAny<Exception>(() => AppConfig.Instance.GetDotUrl());
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_host_can_point_the_read_configuration_at_its_own_servers()
    {
        // The hook changes the parsed JSON before the values are used: the text names port 0, so
        // the request can reach the test server only through the replaced address. It is static,
        // hence the reset in the finally block.
        ServerConfigHook.Adjust = servers => servers["dot"]![0]!["addres"] = _server.BaseUrl;
        try
        {
            Assert.True(AppConfig.Instance.InitAppInfo(Config().Replace(_server.BaseUrl, "http://127.0.0.1:0")));
            Assert.Equal(_server.BaseUrl, AppConfig.Instance.GetDotUrl());
            _host.StepUntil(() => CSUserSettings.Instance.GetBool("DeviceUniqueIdentifier", false));
            Assert.Single(_server.Requests);
        }
        finally { ServerConfigHook.Adjust = null; }
    }

    [Fact]
    public void Signing_sorts_the_fields()
    {
        // The keys are added in reverse order, so the expected a=1&b=2 comes out only if they are
        // sorted.
        var dic = new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" };
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData("a=1&b=2&sign=key"u8)), AppConfig.Instance.GetSign(dic, "key"));
    }
}
