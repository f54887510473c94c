/*
 * Passes a form post's reply text or error to optional delegates; an unset one is skipped.
 */
namespace Pelagrin.Framework;

public class URLRequest : BaseHttpRequest
{
    public Action<string>? OnloadFail;
    public Action<string>? OnloadSuccess;

    public override void M_loadSuccess(string text) => OnloadSuccess?.Invoke(text);

    public override void M_loadFail(string error) => OnloadFail?.Invoke(error);
}
