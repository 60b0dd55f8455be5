using System.Collections;
using Chopline.Engine;

namespace Tallowin.Analytics;

public sealed partial class Analytics : IFramePass
{
    // How long quitting waits for a batch in flight, and then for the last save, so that the next
    // launch need not send it again.
    private static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

    // Records kept staged ahead of a request whose batches follow at once: more than a frame's worth of batches at
    // a loopback server's pace, so that the worker does not run dry between two frames.
    private const int StagedRecords = 16 * UploadPolicy.MaxRecords;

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
    /// Reads the answers that have come and starts the next upload as soon as the policy allows: at the frame's
    /// call and again at its end, so that a backlog's batches follow one another without a frame between them.
    /// While the policy lets accepted batches follow at once, the worker sends them itself and this keeps enough
    /// of the backlog staged for it.
    /// </summary>
    private void PumpUploads()
    {
        if (state.www is { } request)
        {
            // Read before the answers, so that none given before the end is left unread.
            var ended = request.IsDone;
            ReadAnswers(request);
            if (!ended)
            {
                StageFollowing(request);
                return;
            }
            EndRequest();
        }
        if (state.uploader == null || state.policy == null)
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
        if (state.www is { } request)
        {
            request.Close();
            var ended = request.WaitForCompletion(QuitGrace);
            StopAllRoutines();
            // Answers already in were taken off the disk by the worker: the log must know it too.
            ReadAnswers(request);
            if (ended)
            {
                EndRequest();
            }
        }
        SaveEventLog();
        SettleFileWork(QuitGrace);
    }

    /// <summary>
    /// The engine stops routines when the object goes inactive; the batch in flight stays in the log,
    /// since nobody will learn whether the server took it. Answers already given are read first: the
    /// worker has asked for the lines of the batches the server took.
    /// </summary>
    protected override void OnDeactivate()
    {
        if (state.www is not { } request)
        {
            return;
        }
        request.Close();
        request.Dispose();
        request.WaitForCompletion(QuitGrace);
        ReadAnswers(request);
        EndRequest();
        SaveEventLog();
    }

    private IEnumerator APIRequest()
    {
        state.lastPush = Time.GameTime;
        state.isRequestRunning = true;
        // Every record offered is on its way to the disk first, so that the worker's line of those the server takes follows theirs.
        SaveEventLog(outright: false);
        state.waitingAtStart = state.eventLog.Count;
        var start = state.policy!.BatchStart;
        var follows = start == 0 && state.policy.FollowsAtOnce;
        // Only references to the oldest records: the worker builds the body from them.
        state.copyOfEvents = state.eventLog.ToArray(start, state.policy.BatchSize(state.eventLog.Count - start));
        state.stagedTail = state.eventLog.Head + start + state.copyOfEvents.Length;
        // The last batch's line leaving the journal is asked for before this one goes.
        var writer = state.eventLogFile!.Writer;
        var request = state.uploader!.Post(state.copyOfEvents, follows, start == 0, UploadPolicy.MaxBodyBytes, Level <= LogLevel.DEBUG, writer.WhenHandled(), writer);
        state.www = request;
        StageFollowing(request);
        // Polled at the end of each frame; the frame's own call polls it too. It ends when the request has been read to its end.
        while (state.www == request)
        {
            yield return WaitForEndOfFrame.Instance;
            if (state.www != request)
            {
                yield break;
            }
            PumpUploads();
        }
    }

    /// <summary>Keeps the records after those staged ready for a request whose accepted batches are followed at once.</summary>
    private static void StageFollowing(UploadRequest request)
    {
        if (!request.Follows || request.IsClosed)
        {
            return;
        }
        var log = state.eventLog;
        var ahead = (int)(log.Tail - state.stagedTail);
        var staged = (int)(state.stagedTail - log.Head);
        if (ahead <= 0 || staged >= StagedRecords)
        {
            return;
        }
        // New records reach the writer before the worker may ask for the line that takes them.
        SaveEventLog(outright: false);
        while (ahead > 0 && staged < StagedRecords)
        {
            var batch = log.ToArray(staged, Math.Min(ahead, UploadPolicy.MaxRecords));
            request.Stage(batch);
            staged += batch.Length;
            ahead -= batch.Length;
        }
        state.stagedTail = log.Head + staged;
    }

    // The batch text exists only at debug level, built by the worker with the body; each is logged once.
    private static void LogBatchTexts(UploadRequest request)
    {
        while (request.TryTakeBatchText(out var batch))
        {
            LogDebug("APIRequest: " + batch);
        }
    }

    private static void ReadAnswers(UploadRequest request)
    {
        while (true)
        {
            // A batch's text comes before its answer is given, so its line comes before the answer's.
            LogBatchTexts(request);
            if (!request.TryTakeAnswer(out var outcome))
            {
                break;
            }
            // A batch after the first went when the one before it was answered, since the last frame at the latest.
            if (state.answeredInRequest > 0)
            {
                state.lastPush = CurrentPlatform.Time.GameTime;
            }
            Judge(request, outcome);
        }
    }

    private static void Judge(UploadRequest request, UploadOutcome outcome)
    {
        if (outcome.Error is { } error)
        {
            LogWarning("API ERROR: " + error);
        }
        var waiting = state.answeredInRequest++ == 0 ? state.waitingAtStart : state.eventLog.Count;
        state.uploadsAnswered++;
        var fate = state.policy!.Judge(outcome, waiting, CurrentPlatform.Time.GameTime);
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
            if (request.FromHead)
            {
                state.eventLogFile!.Taken(outcome.Sent);
            }
        }
        // At once, so that a kill now sends this batch again only if its line had no time to reach the disk.
        SaveEventLog(outright: false);
    }

    private static void EndRequest()
    {
        state.www!.Dispose();
        state.www = null;
        state.copyOfEvents = null;
        state.answeredInRequest = 0;
        state.isRequestRunning = false;
        // No worker may ask for a line any more: the file may now be written whole if it is due.
        SaveEventLog(outright: false);
    }
}
