using System.Collections;
using Engine;

namespace Qx.Updated;

/// <summary>The start-up step that checks the signature of a server record it has just downloaded.</summary>
internal static class RecordSignatureCheck
{
    /// <summary>
    /// Checks a server record just downloaded to <paramref name="recordPath"/> when the package requires signed
    /// records: fetches its signature file from <paramref name="urlPath"/>. A failed fetch fails the task as a network
    /// failure ("下载 {label} 签名"), a missing or wrong signature as a package failure ("校验 {label} 签名");
    /// <paramref name="passed"/> is called when the record may be used.
    /// </summary>
    internal static IEnumerator CheckDownloaded(IGameInitialize task, string urlPath, string recordPath, string label, Action passed)
    {
        if (!VersionRecordSignature.IsRequired())
        {
            passed();
            yield break;
        }
        var signature = TempDownload.Start(urlPath, VersionRecordSignature.NameFor(Path.GetFileName(recordPath)), TempDownload.VersionFileLimit);
        yield return signature.Wait();
        if (!signature.Succeeded && signature.StatusCode != 404)
        {
            task.FailureTask(EFailureTask.Network, "下载 " + label + " 签名", "", signature.LocalPath);
            yield break;
        }
        string reason = "the server has no signature for the record";
        bool valid = signature.Succeeded && VersionRecordSignature.Verify(recordPath, signature.LocalPath, out reason);
        FileHelper.DeleteFile(signature.LocalPath);
        if (!valid)
        {
            Logger.LogError("校验 " + label + " 签名失败! " + reason);
            task.FailureTask(EFailureTask.Packet, "校验 " + label + " 签名", reason, recordPath);
            yield break;
        }
        passed();
    }
}
