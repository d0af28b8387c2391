using System.Collections;
using Engine;
using Quince.TinyNet;

namespace Qx.Updated;

/// <summary>One file of the resource server fetched into the temporary cache folder for a start-up step. These
/// files have no record giving their size, so each kind has a cap: a longer body fails the download.</summary>
internal sealed class TempDownload
{
    /// <summary>Version numbers, update addresses and signatures: a few hundred bytes each.</summary>
    public const long VersionFileLimit = 1024 * 1024;

    /// <summary>A version record: some hundred bytes per bundle.</summary>
    public const long RecordLimit = 8 * 1024 * 1024;

    private readonly HttpDownload _download;

    private TempDownload(string folder, string fileName)
    {
        LocalPath = Path.Combine(folder, fileName);
        _download = new HttpDownload(folder, null, (url, path, error, code) =>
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

    /// <summary>Fetches into the temporary cache folder, or into <paramref name="folder"/> when a caller needs a copy of its own.</summary>
    public static TempDownload Start(string urlPath, string fileName, long maxLength, string? folder = null)
    {
        var d = new TempDownload(folder ?? PathRule.AppTempCachePath, fileName);
        d._download.maxLength = maxLength;
        d._download.StartDownload(urlPath, fileName);
        return d;
    }

    /// <summary>Waits, checking at the end of each frame, until the outcome is in.</summary>
    public IEnumerator Wait()
    {
        while (!Done) yield return new WaitForEndOfFrame();
    }
}
