namespace Pelagrin.Framework;

/// <summary>A queued form post.</summary>
public abstract class BaseHttpRequest
{
    public string url = "";
    public List<KeyValuePair<string, string>> param_dict = new();

    /// <summary>Each field name once; a second use of a name is an error.</summary>
    public void M_addParam(string key, string value)
    {
        if (param_dict.Any(p => p.Key == key))
        {
            throw new ArgumentException($"form field '{key}' is already set", nameof(key));
        }
        param_dict.Add(new KeyValuePair<string, string>(key, value));
    }

    public WebTransfer M_createWWW() => WebTransfer.PostForm(url, param_dict);

    public virtual void M_loadSuccess(string text)
    {
    }

    public virtual void M_loadFail(string error)
    {
    }

    public virtual void M_dispose() => param_dict.Clear();
}
