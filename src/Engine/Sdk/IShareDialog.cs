namespace Pelagrin.Engine.Sdk;

/// <summary>A social network's link-share dialog. The result arrives on the main thread.</summary>
public interface IShareDialog
{
    void ShareLink(Uri link, string title, string description, Uri? picture, Action<ShareResult>? done);

    /// <summary>Every link shared so far in this run.</summary>
    IReadOnlyList<SharedLink> Shared { get; }
}
