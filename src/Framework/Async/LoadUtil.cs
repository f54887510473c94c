using System.Collections;

namespace Pelagrin.Framework;

/// <summary>
/// Fetches queued load requests one at a time, each address after the other, on its host component.
/// While a request runs, its transfer progress is reported every 100 ms of game time. One queue per engine host.
/// </summary>
public sealed class LoadUtil : Frame
{
    private const int ProgressInterval = 100;

    private CoroutineHost? game_mono;
    private readonly Queue<BaseLoadRequest> task_queue = new();
    private BaseLoadRequest? cur_task;
    private WebTransfer? www;

    internal LoadUtil(FrameUtil frames)
    {
        frame_name = "LoadUtil";
        deltaTime = ProgressInterval;
        frames.M_registerFU(this);
    }

    private static LoadUtil www_util => FrameworkHost.World.Loads;

    /// <summary>Sets the host component; requests queued before it was set start now.</summary>
    public static void M_config(CoroutineHost host)
    {
        var queue = www_util;
        queue.game_mono = host;
        if (queue.cur_task == null)
        {
            queue.M_doLoadNext();
        }
    }

    public static void M_addTask(BaseLoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var queue = www_util;
        queue.task_queue.Enqueue(request);
        if (queue.cur_task == null)
        {
            queue.M_doLoadNext();
        }
    }

    public static LoadRequest M_load(string url, Action<WebTransfer>? loadSuccess, Action<string>? loadFail)
    {
        var request = new LoadRequest { OnloadSuccess = loadSuccess, OnloadFail = loadFail };
        request.M_addUrl(url);
        M_addTask(request);
        return request;
    }

    internal static bool Busy
    {
        get
        {
            var queue = www_util;
            return queue.cur_task != null || queue.task_queue.Count > 0;
        }
    }

    public override void M_onTimeOutHandler()
    {
        if (cur_task != null && www != null)
        {
            cur_task.M_onItemProgress(www.progress);
        }
    }

    private void M_doLoadNext()
    {
        update_active = false;
        cur_task?.M_dispose();
        cur_task = null;
        if (task_queue.Count == 0)
        {
            return;
        }
        if (game_mono == null || game_mono.Node.IsDestroyed)
        {
            Log.M_error("LoadUtil has no host component: requests wait for M_config");
            return;
        }
        var task = task_queue.Dequeue();
        cur_task = task;
        task.M_start();
        update_active = true;
        game_mono.StartCoroutine(M_transfer(task));
    }

    // A failed transfer never halts the queue: whatever the failure operation answers, the request goes on with
    // its next address and completes after its last one, then the next request starts.
    private IEnumerator M_transfer(BaseLoadRequest task)
    {
        while (true)
        {
            Guard(task.M_onProgress);
            if (!task.M_checkHasCache())
            {
                if (!task.M_hasNext())
                {
                    GuardFail(task, "load request has no address");
                }
                else
                {
                    www = WebTransfer.Get(task.CurrentUrl);
                    var transfer = www;
                    yield return new WaitUntil(() => transfer.isDone);
                    if (transfer.error == null)
                    {
                        Guard(() => task.M_loadSuccess(transfer));
                    }
                    else
                    {
                        GuardFail(task, transfer.error);
                    }
                }
            }
            yield return null;
            www?.Dispose();
            www = null;
            if (task.M_hasNext())
            {
                continue;
            }
            Guard(task.M_complete);
            M_doLoadNext();
            yield break;
        }
    }

    // A throwing callback must not halt the queue for every later request.
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.M_exception(e);
        }
    }

    private static void GuardFail(BaseLoadRequest task, string error)
    {
        try
        {
            task.M_loadFail(error);
        }
        catch (Exception e)
        {
            Log.M_exception(e);
        }
    }
}
