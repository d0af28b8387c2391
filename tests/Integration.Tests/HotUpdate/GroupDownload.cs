using Quince.TinyNet;

namespace Integration.Tests.HotUpdate;

/// <summary>A network-resource group download driven from C#, with every callback it makes, in order.</summary>
public sealed class GroupDownload
{
    public readonly List<string> Events = new();
    public readonly NetworkResDownloadGroup Group;

    public GroupDownload(string pathName)
    {
        Group = new NetworkResDownloadGroup(pathName)
        {
            progressCallback = (p, _) => Events.Add($"progress {p:0.###}"),
            finishCallback = () => Events.Add("finish"),
            failureCallback = () => Events.Add("failure"),
            cancelCallback = () => Events.Add("cancel"),
        };
    }

    public bool Ended => Events.Count > 0 && Events[^1] is "finish" or "failure" or "cancel";

    /// <summary>Starts the group of <paramref name="pathName"/> and runs frames until it finishes, fails or is cancelled.</summary>
    public static GroupDownload Run(ShellRun run, string pathName)
    {
        var group = new GroupDownload(pathName);
        group.Group.StartDownload();
        run.RunUntil(() => group.Ended, "the group download to end");
        return group;
    }
}
