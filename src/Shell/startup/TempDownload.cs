using System.Collections;
using Engine;
using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>One file of the resource server fetched into the temporary cache folder for a start-up step.</summary>
internal sealed class TempDownload
{
    private readonly HttpDownload _download;

    private TempDownload(string fileName)
    {
        LocalPath = Path.Combine(PathRule.AppTempCachePath, fileName);
        _download = new HttpDownload(PathRule.AppTempCachePath, null, (url, path, error, code) =>
        {
            Done = true;
            Succeeded = code == EHttpCode.Success;
        });
    }

    public bool Done { get; private set; }
    public bool Succeeded { get; private set; }

    /// <summary>Where the file lands.</summary>
    public string LocalPath { get; }

    /// <summary>The status of the server's last reply; 404 means the server has no such file.</summary>
    public int StatusCode => _download.statusCode;

    public static TempDownload Start(string urlPath, string fileName)
    {
        var d = new TempDownload(fileName);
        d._download.StartDownload(urlPath, fileName);
        return d;
    }

    /// <summary>Waits, checking at the end of each frame, until the outcome is in.</summary>
    public IEnumerator Wait()
    {
        while (!Done) yield return new WaitForEndOfFrame();
    }
}
