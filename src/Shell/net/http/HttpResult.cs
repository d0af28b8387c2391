/*
 * Carries the outcome of an HTTP exchange in settable properties and renders it as text. Shadow
 * makes one record adopt another's outcome, and ToString dumps whatever is held at that moment,
 * leaving out empty parts.
 */
using System.Text;

namespace Corvane.Platform.Common.Http;

/// <summary>The result record of an HTTP exchange.</summary>
public sealed class HttpResult
{
    public const string STATUS_SUCCESS = "success";
    public const string STATUS_FAIL = "fail";
    private const int MaxShownBytes = 1024;

    public string Status { get; set; } = "";
    public string StatusDescription { get; set; } = "";
    public int? StatusCode { get; set; }
    public string Text { get; set; } = "";
    public byte[]? Data { get; set; }
    public int? RefCode { get; set; }
    public string RefText { get; set; } = "";
    public HttpResponseMessage? HttpWebResponse { get; set; }

    /// <summary>Takes over the outcome of <paramref name="source"/>, keeping its own reference text in front.</summary>
    public void Shadow(HttpResult source)
    {
        // Data and HttpWebResponse are taken by reference, so afterwards both records share one
        // array and one response, and disposing that response affects both.
        Status = source.Status;
        StatusCode = source.StatusCode;
        Text = source.Text;
        Data = source.Data;
        RefCode = source.RefCode;
        HttpWebResponse = source.HttpWebResponse;
        // The description is cleared rather than copied, while the reference text accumulates: "a"
        // shadowing "b" gives "ab".
        StatusDescription = "";
        RefText += source.RefText;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("Status:").Append(Status).Append("StatusCode:").Append(StatusCode).Append("StatusDescription:").Append(StatusDescription).Append('\n');
        if (Text.Length > 0) sb.Append("text:\n").Append(Text).Append('\n');
        if (Data is not null)
        {
            sb.Append("data:\n");
            // The limit counts bytes: a 3000-byte body shows its first 1024, then the total 3000.
            // A UTF-8 character split by the cut decodes to a replacement character.
            if (Data.Length <= MaxShownBytes) sb.Append(Encoding.UTF8.GetString(Data));
            else
                sb.Append(Encoding.UTF8.GetString(Data, 0, MaxShownBytes))
                  .Append("<--- TOO-LARGE-TO-DISPLAY --- TOTAL ").Append(Data.Length).Append(" BYTES --->");
            sb.Append('\n');
        }
        // A null RefCode appends nothing, leaving the bare label.
        sb.Append('\n').Append("ref-code:").Append(RefCode).Append('\n');
        if (RefText.Length > 0) sb.Append("ref-text:\n").Append(RefText).Append('\n');
        sb.Append('\n');
        return sb.ToString();
    }
}
