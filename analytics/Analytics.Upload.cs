using System.Collections;
using Chopline.Engine;

namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    // How long quitting waits for a batch in flight, and then for the last save, so that the next
    // launch need not send it again.
    private static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

    private static EventUploader? uploader;
    private static UploadPolicy? policy;

    // The request in flight and the records it offers; both are gone once it has completed. The
    // records stay at the head of the log until the server has taken them, so a crash loses none.
    internal static UploadRequest? www;
    private static List<string>? copyOfEvents;
    private static int waitingAtStart;

    private static void ConfigureUploads()
    {
        policy = new UploadPolicy(settings!, initialPushInterval);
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
        ReportFileWork();
        if (uploader == null || policy == null || isRequestRunning)
        {
            return;
        }
        if (policy.IsDue(Time.GameTime, lastPush, eventLog.Count))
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
        SettleFileWork(QuitGrace);
    }

    /// <summary>
    /// The engine stops routines when the object goes inactive; the batch in flight stays in the log,
    /// since nobody will learn whether the server took it.
    /// </summary>
    protected override void OnDeactivate()
    {
        if (!isRequestRunning)
        {
            return;
        }
        www?.Dispose();
        www = null;
        copyOfEvents = null;
        isRequestRunning = false;
        SaveEventLog();
    }

    private IEnumerator APIRequest()
    {
        lastPush = Time.GameTime;
        isRequestRunning = true;
        // Only references to the oldest records: the worker builds the body from them.
        waitingAtStart = eventLog.Count;
        copyOfEvents = eventLog.GetRange(0, policy!.BatchSize(eventLog.Count));
        SaveEventLogIfChanged();
        var request = uploader!.Post(copyOfEvents, UploadPolicy.MaxBodyBytes, Level <= LogLevel.DEBUG);
        www = request;
        var logged = false;
        yield return new WaitUntil(() =>
        {
            // The batch text exists only at debug level, built by the worker with the body.
            if (!logged && request.Count >= 0)
            {
                logged = true;
                if (request.BatchText is { } batch)
                {
                    LogDebug("APIRequest: " + batch);
                }
            }
            return request.IsDone;
        });
        FinishRequest();
    }

    private static void FinishRequest()
    {
        var request = www!;
        var outcome = request.Outcome;
        if (outcome.Error is { } error)
        {
            LogWarning("API ERROR: " + error);
        }
        switch (policy!.Judge(outcome, waitingAtStart, CurrentPlatform.Time.GameTime))
        {
            case BatchFate.Drop:
                eventLog.RemoveRange(0, outcome.Sent);
                break;
            case BatchFate.SetAside:
                SetAside(eventLog.GetRange(0, 1), outcome.Error!);
                eventLog.RemoveAt(0);
                LogError($"APIRequest: the server refused a record ({outcome.Error}); it was moved to {RejectedPath}");
                break;
        }
        // Also after a failure: the file then holds the records made during the flight.
        SaveEventLog();
        copyOfEvents = null;
        request.Dispose();
        www = null;
        isRequestRunning = false;
    }
}
