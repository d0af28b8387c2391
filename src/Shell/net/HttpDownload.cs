using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Qx.Updated;

namespace Quince.TinyNet;

/// <summary>
/// Downloads one file from the resource server into a local folder on a worker: into a temporary file next to the
/// target, resuming a broken transfer with a byte-range request for the missing bytes only, retrying up to
/// <c>WorldRuleC.Download_Timeout_Retry</c> attempts, throttling itself, and reporting progress and the one outcome
/// on the main thread. An attempt stops through cancellation; nothing it throws leaves the worker.
/// When the caller knows the file's size and content hash (<see cref="expectedLength"/>, <see cref="expectedSha256"/>),
/// a file that does not match them is a failed attempt and never replaces the target.
/// A hostile or broken server cannot fill the disk or hold an attempt for ever: a body is never read past the
/// expected size (or <see cref="maxLength"/> when the size is unknown), and each attempt has a deadline of the
/// time-out plus the time the file takes at <see cref="MinBytesPerSecond"/>.
/// </summary>
public sealed class HttpDownload
{
    public static bool DownloadLog = true;
    public const int BUFFER_SIZE = 1024;
    private const int RetryPauseMs = 3000;
    private const int StopWaitMs = 5000;
    private const int IoBlockSize = 64 * 1024;

    // Results of creating a file on a full disk: the Windows codes and Linux's ENOSPC.
    private const int DiskFullHResult = unchecked((int)0x80070070);
    private const int HandleDiskFullHResult = unchecked((int)0x80070027);
    private const int NoSpaceErrno = 28;

    /// <summary>The largest file a download without an <see cref="expectedLength"/> accepts unless told otherwise.</summary>
    public const long DefaultMaxLength = 256L * 1024 * 1024;

    /// <summary>The slowest transfer an attempt waits for: an attempt may last the time-out plus the time its bytes
    /// take at this rate, however steadily a server trickles them.</summary>
    public static int MinBytesPerSecond = 8 * 1024;

    /// <summary>Request and read time-out in milliseconds; 0 or less waits for a silent server without limit (the
    /// attempt's deadline for its bytes still holds).</summary>
    public int timeout;

    /// <summary>-1 off, 0 measuring (initial), above 0 the allowed reads per second.</summary>
    public int SpeedLimit;

    /// <summary>The highest reads-per-second count any download of the process has measured.</summary>
    public static int maxSpeed;

    static HttpDownload() => ShellState.Register(static () =>
    {
        DownloadLog = true;
        maxSpeed = 0;
    });

    private int startTime;
    private FileStream? cache;
    public string httpUrl = "";
    private readonly string savePath;
    public string toSavePath = "";
    public string tempSavePath = "";
    private readonly Action<HttpDownload, float>? downloadProgress;
    private readonly Action<string, string, string, EHttpCode>? downloadCallback;
    private Attempt? current;
    private int retriedCount;
    private long _downLength;
    private long _totalLength;
    private int _progressQueued;
    /// <summary>The progress last handed to the callback: a report that would repeat it is left out.</summary>
    private float _lastProgress = -1f;

    public HttpDownload(string savePath, Action<HttpDownload, float>? downloadProgress, Action<string, string, string, EHttpCode>? downloadCallback)
    {
        this.savePath = savePath;
        this.downloadProgress = downloadProgress;
        this.downloadCallback = downloadCallback;
    }

    public string filePath { get; private set; } = "";
    public bool isDownloading { get; private set; }

    /// <summary>Bytes now in the temporary file.</summary>
    public long downLength => Interlocked.Read(ref _downLength);

    /// <summary>The expected final size (the reply's length plus the bytes held before it); -1 when the reply gave none.</summary>
    public long totalLength => Interlocked.Read(ref _totalLength);

    /// <summary><see cref="downLength"/> at the last speed sample; kept by the download queue.</summary>
    public long lastDownLength { get; set; }

    /// <summary>Attempts allowed per download.</summary>
    public int retryCount { get; private set; }

    /// <summary>The size the finished file must have; -1 when unknown.</summary>
    public long expectedLength { get; set; } = -1;

    /// <summary>The most bytes the file may have when <see cref="expectedLength"/> is unknown; a longer body fails the
    /// attempt as soon as it passes this size.</summary>
    public long maxLength { get; set; } = DefaultMaxLength;

    /// <summary>The SHA-256 (lower-case hex) the finished file must have; empty when unknown.</summary>
    public string expectedSha256 { get; set; } = "";

    /// <summary>The status of the last reply (0 before one came); tells a missing file (404) from a network failure.</summary>
    public int statusCode { get; private set; }

    /// <summary>One attempt's cancellation and worker.</summary>
    private sealed class Attempt
    {
        public readonly CancellationTokenSource Stop = new();
        public Task? Worker;
    }

    /// <summary>Starts a fresh download of <paramref name="path"/>, relative to both <paramref name="urlPath"/> and the save folder.</summary>
    public void StartDownload(string urlPath, string path)
    {
        // A transfer this object still runs for an earlier start ends first; the new one owns the temporary file.
        EndAttempt();
        CloseCache();
        retriedCount = 0;
        _lastProgress = -1f;
        filePath = path;
        httpUrl = Path.Combine(urlPath, path + "?time=" + HeartBeat.GetMillisecondsTime().ToString(CultureInfo.InvariantCulture));
        toSavePath = Path.Combine(savePath, path);
        tempSavePath = toSavePath + ".tmp";
        if (!PathGuard.IsInside(savePath, path))
        {
            Logger.LogError("下载路径不在保存目录内：" + path);
            ReportFailureLater();
            return;
        }
        try
        {
            if (File.Exists(tempSavePath)) File.Delete(tempSavePath);
        }
        catch (Exception e)
        {
            Logger.LogError("删除临时文件错误：" + e.Message);
            ReportFailureLater();
            return;
        }
        try
        {
            FileHelper.CreateDirectory(toSavePath);
            cache = new FileStream(tempSavePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, IoBlockSize);
            retryCount = WorldRuleC.Download_Timeout_Retry;
            timeout = WorldRuleC.Download_Timeout_Time * 1000;
            isDownloading = true;
            Interlocked.Exchange(ref _downLength, 0);
            Interlocked.Exchange(ref _totalLength, 0);
            if (ShellHttp.ConnectionLimit <= 19) ShellHttp.ConnectionLimit = 20;
        }
        catch (Exception e) when (e.HResult is DiskFullHResult or HandleDiskFullHResult or NoSpaceErrno)
        {
            MsgBoxLogic.ShowPanel("major_exception_title", "not_enough_disk_space", "ui_confirm", Application.Quit);
            return;
        }
        catch (Exception e)
        {
            Logger.LogError("创建Stream失败：" + e.Message);
            ReportFailureLater();
            return;
        }
        ContinueDownload();
    }

    /// <summary>Starts another attempt, resuming after the bytes already in the temporary file.</summary>
    public void ContinueDownload()
    {
        EndAttempt();
        if (cache is null) return;
        if (startTime == 0) startTime = Environment.TickCount;
        var attempt = new Attempt();
        current = attempt;
        var file = cache;
        attempt.Worker = Task.Run(() => RunAttemptAsync(attempt, file));
    }

    /// <summary>Stops the transfer and closes the temporary file; no outcome follows.</summary>
    public void StopDownload()
    {
        EndAttempt();
        CloseCache();
    }

    /// <summary>The server certificate check: a certificate passes only with a valid chain for the server's name.</summary>
    public static bool RemoteCertificateValidationCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        sslPolicyErrors == SslPolicyErrors.None;

    private void ReportFailureLater()
    {
        string url = httpUrl, path = filePath;
        MainThreadDispatcher.Enqueue(() => downloadCallback?.Invoke(url, path, "", EHttpCode.Failure));
    }

    /// <summary>Cancels the running attempt and waits for its worker to let go of the temporary file.</summary>
    private void EndAttempt()
    {
        var attempt = current;
        current = null;
        if (attempt is null) return;
        attempt.Stop.Cancel();
        try { attempt.Worker?.Wait(StopWaitMs); }
        catch (AggregateException) { }
    }

    private void CloseCache()
    {
        var file = cache;
        cache = null;
        if (file is null) return;
        try
        {
            file.Flush();
            file.Dispose();
        }
        catch (IOException e)
        {
            Logger.LogError("关闭临时文件错误：" + e.Message);
        }
    }

    /// <summary>A failed download whose last attempt kept nothing (a refused body) leaves no temporary file.</summary>
    private static void DeleteIfEmpty(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length == 0) info.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("删除临时文件错误：" + e.Message);
        }
    }

    private async Task RunAttemptAsync(Attempt attempt, FileStream file)
    {
        var stop = attempt.Stop.Token;
        bool success = false;
        try
        {
            if (DownloadLog) Logger.LogReleaseFormat("开始第{0}次尝试下载:{1}", retriedCount + 1, httpUrl);
            success = await TransferAsync(attempt, file, stop);
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            string url = httpUrl;
            if (DownloadLog) MainThreadDispatcher.Enqueue(() => Logger.LogRelease("下载错误: " + url + "\n" + e.Message));
            try { await Task.Delay(RetryPauseMs, stop); }
            catch (OperationCanceledException) { return; }
            GC.Collect();
        }
        try { file.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            success = false;
        }
        if (stop.IsCancellationRequested) return;
        MainThreadDispatcher.Enqueue(() => FinishAttempt(attempt, success));
    }

    /// <summary>One request and its body appended to the temporary file; true when the file is then complete and checked.</summary>
    private async Task<bool> TransferAsync(Attempt attempt, FileStream file, CancellationToken stop)
    {
        long held = file.Length;
        using var request = new HttpRequestMessage(HttpMethod.Get, httpUrl);
        if (held >= 1) request.Headers.Range = new RangeHeaderValue(held, null);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var watchdog = new ReadWatchdog(cancel, timeout);
        try
        {
            return await TransferAsync(attempt, file, request, watchdog, cancel, stop);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested && watchdog.Reason is { } reason)
        {
            throw new TimeoutException(reason);
        }
    }

    private async Task<bool> TransferAsync(Attempt attempt, FileStream file, HttpRequestMessage request, ReadWatchdog watchdog,
        CancellationTokenSource cancel, CancellationToken stop)
    {
        long held = file.Length;
        using var response = await ShellHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
        statusCode = (int)response.StatusCode;
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // What is held is not a beginning of the file the server has now: start again from nothing.
            file.SetLength(0);
            throw new HttpRequestException($"{statusCode} ({response.ReasonPhrase}): the held {held} bytes are not a start of the file");
        }
        response.EnsureSuccessStatusCode();
        if (held > 0 && response.StatusCode != HttpStatusCode.PartialContent)
        {
            // The server sent the whole file instead of the range: it replaces what was held.
            file.SetLength(0);
            held = 0;
        }
        else if (held > 0 && response.Content.Headers.ContentRange?.From != held)
        {
            file.SetLength(0);
            throw new HttpRequestException($"the reply's range {response.Content.Headers.ContentRange} does not start at {held}");
        }
        long? length = response.Content.Headers.ContentLength;
        long limit = expectedLength >= 0 ? expectedLength : maxLength;
        if (length is { } announced && announced + held > limit)
        {
            RefuseOversize(file, announced + held, limit);
            return false;
        }
        Interlocked.Exchange(ref _totalLength, length is { } n ? n + held : -1);
        Interlocked.Exchange(ref _downLength, held);
        isDownloading = true;
        watchdog.SetDeadline((expectedLength >= 0 ? expectedLength : length + held ?? limit) - held);

        // The socket, the file and the content hash see blocks; progress and the speed rule count 1 KB chunks, as
        // if each chunk were one read. Bytes that arrived before a connection breaks are all written.
        await using var body = await response.Content.ReadAsStreamAsync(cancel.Token);
        using var hasher = expectedSha256.Length > 0 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        var block = new byte[IoBlockSize];
        if (hasher is not null && held > 0) HashHeld(file, held, hasher, block);
        file.Position = held;
        int count = 0;
        long got = held;
        while (true)
        {
            watchdog.Touch();
            int read = await body.ReadAsync(block, cancel.Token);
            if (read == 0) break;
            if (got + read > limit)
            {
                RefuseOversize(file, got + read, limit);
                return false;
            }
            hasher?.AppendData(block, 0, read);
            for (int at = 0; at < read; at += BUFFER_SIZE)
            {
                int chunk = Math.Min(BUFFER_SIZE, read - at);
                file.Write(block, at, chunk);
                got += chunk;
                Interlocked.Exchange(ref _downLength, got);
                count = await ThrottleAsync(count, stop);
                ReportProgress(attempt);
            }
        }
        long total = totalLength;
        if (total >= 0 && got != total) return false;
        if (expectedLength >= 0 && got != expectedLength)
        {
            Logger.LogErrorFormat("下载文件大小不符:{0}, 期望:{1}, 实际:{2}", filePath, expectedLength, got);
            if (got > expectedLength) file.SetLength(0);
            return false;
        }
        if (hasher is not null)
        {
            string actual = Convert.ToHexStringLower(hasher.GetHashAndReset());
            if (!actual.Equals(expectedSha256, StringComparison.OrdinalIgnoreCase))
            {
                Logger.LogErrorFormat("下载文件校验失败:{0}, 期望:{1}, 实际:{2}", filePath, expectedSha256, actual);
                file.SetLength(0);
                return false;
            }
        }
        return true;
    }

    /// <summary>A body longer than the file may be: what was written is not the file, so none of it is kept.</summary>
    private void RefuseOversize(FileStream file, long size, long limit)
    {
        Logger.LogErrorFormat("下载文件超出大小上限:{0}, 上限:{1}, 已达:{2}", filePath, limit, size);
        file.SetLength(0);
    }

    private static void HashHeld(FileStream file, long held, IncrementalHash hasher, byte[] buffer)
    {
        file.Position = 0;
        for (long left = held; left > 0;)
        {
            int read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0) throw new IOException("the temporary file is shorter than it was");
            hasher.AppendData(buffer, 0, read);
            left -= read;
        }
    }

    /// <summary>
    /// Queues a progress report for the main thread. While one is still waiting there, the chunk adds none: the
    /// waiting report reads the fraction when it is delivered, so the main thread sees every frame's latest progress
    /// (1 after the last chunk) without one call per kilobyte piling up in a fast transfer.
    /// </summary>
    private void ReportProgress(Attempt attempt)
    {
        if (downloadProgress is null || Interlocked.Exchange(ref _progressQueued, 1) == 1) return;
        MainThreadDispatcher.Enqueue(() =>
        {
            Interlocked.Exchange(ref _progressQueued, 0);
            if (!ReferenceEquals(attempt, current)) return;
            long total = totalLength;
            float p = total > 0 ? (float)((double)downLength / total) : 0f;
            // Two chunk reports can both run after the last byte arrived; the player sees each value once.
            if (p == _lastProgress) return;
            _lastProgress = p;
            downloadProgress(this, p);
        });
    }

    /// <summary>
    /// Cancels a request when no answer or chunk has come for the time-out (none at 0 or less), or when the attempt
    /// outlives its deadline, once the size is known: the time-out plus the time the bytes take at
    /// <see cref="MinBytesPerSecond"/>, so a server that trickles a byte now and then cannot hold it open. Reads only
    /// note the time; one timer a second checks it. <see cref="Reason"/> says why it cancelled.
    /// </summary>
    private sealed class ReadWatchdog : IDisposable
    {
        private readonly CancellationTokenSource cancel;
        private readonly int timeout;
        private readonly Timer timer;
        private readonly long started = Environment.TickCount64;
        private long lastActivity = Environment.TickCount64;
        private long deadline = long.MaxValue;
        private string? reason;

        public ReadWatchdog(CancellationTokenSource cancel, int timeout)
        {
            this.cancel = cancel;
            this.timeout = timeout;
            int period = timeout > 0 ? Math.Min(timeout, 1000) : 1000;
            timer = new Timer(_ => Check(), null, period, period);
        }

        public string? Reason => Volatile.Read(ref reason);

        public void Touch() => Volatile.Write(ref lastActivity, Environment.TickCount64);

        /// <summary>Gives the attempt its deadline for <paramref name="bytes"/> still to come.</summary>
        public void SetDeadline(long bytes)
        {
            long ms = Math.Max(timeout, 0) + Math.Max(bytes, 0) * 1000 / Math.Max(MinBytesPerSecond, 1);
            Volatile.Write(ref deadline, started + ms);
        }

        private void Check()
        {
            long now = Environment.TickCount64;
            if (timeout > 0 && now - Volatile.Read(ref lastActivity) > timeout)
                Cancel($"no answer or data for {timeout} ms");
            else if (now > Volatile.Read(ref deadline))
                Cancel($"the attempt took longer than its {Volatile.Read(ref deadline) - started} ms (the time-out plus the file at {MinBytesPerSecond} bytes a second)");
        }

        private void Cancel(string why)
        {
            Interlocked.CompareExchange(ref reason, why, null);
            try { cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }

        public void Dispose() => timer.Dispose();
    }

    /// <summary>
    /// The speed rule, per chunk: while a second's chunk count beats the best rate of the process, keep measuring;
    /// in the first second that does not, cap at 200 chunks per second below that second's rate (or switch off
    /// below 500); when capped, sleep out the rest of each second once its allowance is used.
    /// </summary>
    private async Task<int> ThrottleAsync(int count, CancellationToken stop)
    {
        if (SpeedLimit == -1) return count;
        int now = Environment.TickCount;
        if (SpeedLimit == 0)
        {
            int n = count + 1;
            if (now - startTime < 1000) return n;
            if (n > maxSpeed) maxSpeed = n;
            else SpeedLimit = n - 200 >= 300 ? n - 200 : -1;
            startTime = now;
            return 0;
        }
        if (count + 1 <= SpeedLimit) return count + 1;
        int elapsed = now - startTime;
        if (elapsed <= 999) await Task.Delay(1000 - elapsed, stop);
        startTime = Environment.TickCount;
        return 0;
    }

    private void FinishAttempt(Attempt attempt, bool success)
    {
        if (!ReferenceEquals(attempt, current)) return;
        current = null;
        if (!success)
        {
            retriedCount++;
            if (retriedCount < retryCount)
            {
                ContinueDownload();
                return;
            }
        }
        CloseCache();
        retriedCount = 0;
        isDownloading = false;
        if (!success) DeleteIfEmpty(tempSavePath);
        bool done = false;
        if (success)
        {
            try { done = FileHelper.MoveFile(tempSavePath, toSavePath, true) && File.Exists(toSavePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("移动下载文件失败：" + e.Message);
            }
        }
        if (done)
        {
            if (DownloadLog) Logger.LogReleaseFormat("下载成功:{0}", httpUrl);
            downloadCallback?.Invoke(httpUrl, filePath, "", EHttpCode.Success);
        }
        else
        {
            if (DownloadLog) Logger.LogReleaseFormat("下载失败:{0}", httpUrl);
            downloadCallback?.Invoke(httpUrl, filePath, "", EHttpCode.Failure);
        }
    }
}
