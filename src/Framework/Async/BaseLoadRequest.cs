namespace Pelagrin.Framework;

/// <summary>A queued load of one or more addresses, fetched one after the other.</summary>
public abstract class BaseLoadRequest
{
    public Action? onstart;
    public Action? oncomplete;
    public Action<int, int>? onprogress;
    public Action<float>? onprogress_item;
    public List<string> urls = new();
    public int cur_index;

    /// <summary>The next address; advances the index.</summary>
    public string CurrentUrl => urls[cur_index++];

    public bool M_hasNext() => cur_index < urls.Count;

    public virtual bool M_checkHasCache() => false;

    public virtual void M_loadSuccess(WebTransfer transfer)
    {
    }

    /// <summary>Reports a failed transfer (the queue goes on either way); the base logs the error and answers false.</summary>
    public virtual bool M_loadFail(string error)
    {
        Log.M_exception(error);
        return false;
    }

    public virtual void M_onItemProgress(float percent) => onprogress_item?.Invoke(percent);

    public virtual void M_onProgress() => onprogress?.Invoke(urls.Count, cur_index);

    /// <summary>False when the address is already listed.</summary>
    public virtual bool M_addUrl(string url)
    {
        if (urls.Contains(url))
        {
            return false;
        }
        urls.Add(url);
        return true;
    }

    /// <summary>Runs the start callback once.</summary>
    public virtual void M_start()
    {
        var start = onstart;
        onstart = null;
        start?.Invoke();
    }

    internal void M_complete()
    {
        var complete = oncomplete;
        oncomplete = null;
        complete?.Invoke();
    }

    public virtual void M_dispose()
    {
        oncomplete = null;
        onprogress = null;
        onprogress_item = null;
        urls.Clear();
    }
}
