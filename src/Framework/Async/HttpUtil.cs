/*
 * Sends form posts strictly one after another. M_addTask queues a request and, when none is
 * current, M_doNext starts M_post as a coroutine on the configured host component. M_post waits
 * for the transfer, hands the result to the request, then calls M_doNext again, so the chain runs
 * until the queue is empty.
 */
using System.Collections;

namespace Pelagrin.Framework;

/// <summary>Posts queued form requests one at a time on its host component; one queue per engine host.</summary>
public sealed class HttpUtil
{
    private CoroutineHost? game_mono;
    private WebTransfer? www;
    private readonly Queue<BaseHttpRequest> task_queue = new();
    /// <summary>
    /// Non-null from dequeue until the next M_doNext; this is what stops M_addTask and M_config
    /// from starting a second post in parallel.
    /// </summary>
    private BaseHttpRequest? cur_task;

    internal HttpUtil()
    {
    }

    private static HttpUtil www_util => FrameworkHost.World.Posts;

    /// <summary>Sets the host component; requests queued before it was set start now.</summary>
    public static void M_config(CoroutineHost host)
    {
        var queue = www_util;
        queue.game_mono = host;
        if (queue.cur_task == null)
        {
            queue.M_doNext();
        }
    }

    public static void M_addTask(BaseHttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var queue = www_util;
        queue.task_queue.Enqueue(request);
        if (queue.cur_task == null)
        {
            queue.M_doNext();
        }
    }

    public static URLRequest M_load(string url, Action<string>? loadSuccess, Action<string>? loadFail)
    {
        var request = new URLRequest { url = url, OnloadSuccess = loadSuccess, OnloadFail = loadFail };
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

    private void M_doNext()
    {
        // The finished request is disposed only after its callback has returned, since the base
        // M_dispose clears its form fields.
        cur_task?.M_dispose();
        cur_task = null;
        if (task_queue.Count == 0)
        {
            return;
        }
        // Checked before dequeuing, so waiting requests stay queued and Busy stays true until
        // M_config restarts them.
        if (game_mono == null || game_mono.Node.IsDestroyed)
        {
            Log.M_error("HttpUtil has no host component: requests wait for M_config");
            return;
        }
        www?.Dispose();
        www = null;
        var task = task_queue.Dequeue();
        cur_task = task;
        game_mono.StartCoroutine(M_post(task));
    }

    private IEnumerator M_post(BaseHttpRequest task)
    {
        www = task.M_createWWW();
        // The wait reads this local because the www field is shared and gets replaced by later
        // posts.
        var transfer = www;
        yield return new WaitUntil(() => transfer.isDone);
        try
        {
            if (transfer.error == null)
            {
                // The reply may carry tokens: only its size goes to the log.
                Log.M_info("www response:", transfer.bytes.Length, " bytes");
                task.M_loadSuccess(transfer.text);
            }
            else
            {
                task.M_loadFail(transfer.error);
            }
        }
        finally
        {
            // Runs even if a callback throws; a request queued inside a callback is also picked up
            // here.
            M_doNext();
        }
    }
}
