using System.Collections;
using Chopline.Engine;

namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    // How long quitting waits for a batch in flight, so that the next launch need not send it again.
    private static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

    private static EventUploader? uploader;

    // The request in flight and the records it carries; both are gone once it has completed.
    internal static UploadRequest? www;
    private static List<string>? copyOfEvents;

    private static string EventLogPath => Path.Combine(CurrentPlatform.Application.DataFolder, EVENT_LOG_FILE);

    /// <summary>
    /// Writes every record the server has not taken: the log and, while an upload is in flight, its
    /// batch behind it (where a failure would put it back), so that a crash mid-flight loses nothing.
    /// </summary>
    internal static void SaveEventLog()
    {
        var records = copyOfEvents == null ? eventLog : [.. eventLog, .. copyOfEvents];
        SaveFile(EventLogPath, "SaveEventLog", stream => StringListFormat.Write(stream, records, records.Capacity));
    }

    internal static void LoadEventLog()
    {
        if (LoadFile(EventLogPath, "LoadEventLog", StringListFormat.Read) is { } loaded)
        {
            eventLog = loaded;
        }
    }

    private static void ConfigureUploads()
    {
        var endpoint = settings!.ApiEndpoint;
        if (string.IsNullOrWhiteSpace(endpoint))
        {
            uploader = null;
            LogDebug("API_ENDPOINT is not set: records are kept on disk and not sent");
            return;
        }
        uploader = EventUploader.Create(endpoint, API_VERSION, settings.RequestTimeout, out var problem);
        if (uploader == null)
        {
            LogError("API_ENDPOINT " + problem + "; uploads are off and records are kept on disk");
            return;
        }
        LogDebug("uploads go to " + uploader.Address);
    }

    protected override void OnFrame()
    {
        if (eventLog.Count == 0 || uploader == null || settings == null)
        {
            return;
        }
        if (lastPush < Time.GameTime - settings.PushInterval && !isRequestRunning)
        {
            StartRoutine(APIRequest());
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            SaveEventLog();
        }
    }

    protected override void OnQuit()
    {
        if (www != null && www.WaitForCompletion(QuitGrace))
        {
            StopAllRoutines();
            FinishRequest();
        }
        SaveEventLog();
    }

    /// <summary>
    /// The engine stops routines when the object goes inactive; a batch in flight then goes back into
    /// the log, since nobody will learn whether the server took it.
    /// </summary>
    protected override void OnDeactivate()
    {
        if (!isRequestRunning)
        {
            return;
        }
        www?.Dispose();
        www = null;
        eventLog.AddRange(copyOfEvents ?? new List<string>());
        copyOfEvents = null;
        isRequestRunning = false;
        SaveEventLog();
    }

    private IEnumerator APIRequest()
    {
        lastPush = Time.GameTime;
        isRequestRunning = true;
        var batch = "[" + string.Join(",", eventLog) + "]";
        copyOfEvents = new List<string>(eventLog);
        eventLog.Clear();
        SaveEventLog();
        LogDebug("APIRequest: " + batch);
        var request = uploader!.Post(batch);
        www = request;
        yield return new WaitUntil(() => request.IsDone);
        FinishRequest();
    }

    private static void FinishRequest()
    {
        var request = www!;
        if (request.Error is { } error)
        {
            LogWarning("API ERROR: " + error);
            eventLog.AddRange(copyOfEvents!);
            copyOfEvents = null;
            SaveEventLog();
            settings!.PushInterval += 1f;
        }
        else
        {
            copyOfEvents = null;
            // The batch was saved with the log while it was in flight; drop it from the file now.
            SaveEventLog();
            settings!.PushInterval = initialPushInterval;
        }
        request.Dispose();
        www = null;
        isRequestRunning = false;
    }
}
