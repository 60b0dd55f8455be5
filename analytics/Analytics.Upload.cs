using System.Collections;
using Chopline.Engine;

namespace Tallowin.Analytics;

public sealed partial class Analytics : IFramePass
{
    // How long quitting waits for a batch in flight, and then for the last save, so that the next
    // launch need not send it again.
    private static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

    private static void ConfigureUploads()
    {
        state.policy = new UploadPolicy(state.settings!, state.initialPushInterval);
        var endpoint = state.settings!.ApiEndpoint;
        if (string.IsNullOrWhiteSpace(endpoint))
        {
            state.uploader = null;
            LogDebug("API_ENDPOINT is not set: records are kept on disk and not sent");
            return;
        }
        state.uploader = EventUploader.Create(endpoint, API_VERSION, state.settings.RequestTimeout, out var problem);
        if (state.uploader == null)
        {
            LogError("API_ENDPOINT " + problem + "; uploads are off and records are kept on disk");
            return;
        }
        LogDebug("uploads go to " + state.uploader.Address);
    }

    public void OnFrame()
    {
        ReportFileWork();
        SaveEventLog(outright: false);
        PumpUploads();
    }

    /// <summary>
    /// Reads an answer that has come and starts the next upload as soon as the policy allows: at the frame's
    /// call and again at its end, so that a backlog's batches follow one another without a frame between them.
    /// </summary>
    private void PumpUploads()
    {
        if (state.www is { IsDone: true })
        {
            StopAllRoutines();
            FinishRequest();
        }
        if (state.uploader == null || state.policy == null || state.isRequestRunning)
        {
            return;
        }
        if (state.policy.IsDue(Time.GameTime, state.lastPush, state.eventLog.Count))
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
        if (state.www != null && state.www.WaitForCompletion(QuitGrace))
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
        if (!state.isRequestRunning)
        {
            return;
        }
        state.www?.Dispose();
        state.www = null;
        state.copyOfEvents = null;
        state.isRequestRunning = false;
        SaveEventLog();
    }

    private IEnumerator APIRequest()
    {
        state.lastPush = Time.GameTime;
        state.isRequestRunning = true;
        // Only references to the oldest records: the worker builds the body from them.
        state.waitingAtStart = state.eventLog.Count;
        var start = state.policy!.BatchStart;
        state.copyOfEvents = state.eventLog.ToArray(start, state.policy.BatchSize(state.eventLog.Count - start));
        // The last batch's line leaving the journal is asked for before this one goes.
        var request = state.uploader!.Post(state.copyOfEvents, UploadPolicy.MaxBodyBytes, Level <= LogLevel.DEBUG, state.eventLogFile!.Writer.WhenHandled());
        state.www = request;
        // Polled at the end of each frame; the frame's own call polls it too, and stops this routine when it reads it.
        while (!request.IsDone)
        {
            yield return WaitForEndOfFrame.Instance;
            LogBatchText(request);
        }
        FinishRequest();
        PumpUploads();
    }

    // The batch text exists only at debug level, built by the worker with the body; it is logged once.
    private static void LogBatchText(UploadRequest request)
    {
        if (request.TakeBatchText() is { } batch)
        {
            LogDebug("APIRequest: " + batch);
        }
    }

    private static void FinishRequest()
    {
        var request = state.www!;
        LogBatchText(request);
        var outcome = request.Outcome;
        if (outcome.Error is { } error)
        {
            LogWarning("API ERROR: " + error);
        }
        var fate = state.policy!.Judge(outcome, state.waitingAtStart, CurrentPlatform.Time.GameTime);
        if (fate.HasFlag(BatchFate.SetAside))
        {
            var answer = state.policy.RefusedAloneAnswer!;
            SetAside([state.eventLog[0]], answer);
            state.eventLog.RemoveHead(1);
            LogError($"APIRequest: the server refused a record ({answer}); it was moved to {RejectedPath}");
        }
        // A batch that follows a record set aside now stands at the head.
        if (fate.HasFlag(BatchFate.Drop))
        {
            state.eventLog.RemoveHead(outcome.Sent);
        }
        // At once, so that a kill now sends this batch again only if its line had no time to reach the disk.
        SaveEventLog(outright: false);
        state.copyOfEvents = null;
        request.Dispose();
        state.www = null;
        state.isRequestRunning = false;
    }
}
