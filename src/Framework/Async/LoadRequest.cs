/*
 * Forwards a load's outcome to optional delegates; an unset one is skipped, and failures bypass
 * the base's error log.
 */
namespace Pelagrin.Framework;

public class LoadRequest : BaseLoadRequest
{
    public Action<string>? OnloadFail;
    public Action<WebTransfer>? OnloadSuccess;

    public override void M_loadSuccess(WebTransfer transfer) => OnloadSuccess?.Invoke(transfer);

    public override bool M_loadFail(string error)
    {
        OnloadFail?.Invoke(error);
        return false;
    }
}
