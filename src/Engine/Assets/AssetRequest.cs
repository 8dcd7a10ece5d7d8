namespace Tollmire.Engine.Assets;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is set (or stays null) when it is done.</summary>
public sealed class AssetRequest : AsyncOperation
{
    public Asset? Asset { get; private set; }

    internal void Finish(Asset? asset)
    {
        Asset = asset;
        Complete();
    }

    internal static AssetRequest Done(Asset? asset)
    {
        var request = new AssetRequest();
        request.Finish(asset);
        return request;
    }
}

/// <summary>An asynchronous bundle open; <see cref="Bundle"/> is null when the file is missing or damaged.</summary>
public sealed class BundleRequest : AsyncOperation
{
    public Bundle? Bundle { get; private set; }

    internal void Finish(Bundle? bundle)
    {
        Bundle = bundle;
        Complete();
    }
}

/// <summary>Reads files off the main thread and completes on it.</summary>
internal static class BackgroundWork
{
    /// <summary>Runs <paramref name="work"/> on a worker thread, then <paramref name="complete"/> on the world's main thread.</summary>
    public static void Run<T>(World world, Func<T> work, Action<T?, Exception?> complete)
    {
        Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            world.Post(() => complete(result, error));
        });
    }
}
