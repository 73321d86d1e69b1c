using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;
using LuaFramework;

/// <summary>
/// The Decompress step: deletes the content folder, copies the shipped "Android.ab" out of the streaming-assets
/// folder, unpacks it on a worker thread while posting progress every frame, records that the unpack is done and
/// goes back to LoadLocalConfig. A full disk ends with the quitting DiskFull question; any other failure is
/// logged naming package and entry and posts ResourceLost.
/// </summary>
public class BundleDecompress : BundleBehaviorsBase
{
    /// <summary>Copies of the package tried before the step gives up, 1 s apart.</summary>
    internal const int CopyAttempts = 4;

    /// <summary>The unpack's progress, written by the worker thread and read every frame.</summary>
    public float unpackProgress;

    private static string PackageName => BundleUtils.PlatformFolder + BundleUtils.BundleExtension;

    public override void BundleBehaviorsRun()
    {
        unpackProgress = 0f;
        StartTask(Copy());
    }

    protected override void OnUpdate()
    {
        if (Driver == null || Driver.CurrentState != BundleState.Decompress) return;
        float progress = unpackProgress;
        if (!(progress <= 1f)) return;
        BundleManager.OnDecompressProgress?.Invoke(progress);
        OnMessage(BundleCode.Decompressing, null, [progress]);
    }

    private IEnumerator Copy()
    {
        Qz.Debugger.LogFormatColor("red", "解压缩开始时间：{0}", DateTime.UtcNow.ToLongTimeString());
        BundleUtils.WipeLocalRoot();
        BundleManager.OnDecompressEnter?.Invoke();
        OnMessage(BundleCode.DecompressStart, null, []);
        yield return null;

        string streamAssetsZipPath = BundleUtils.StreamingAssetsPath + "/" + PackageName;
        string presistentDataZipPath = BundleUtils.PersistentPath + "/" + PackageName;
        string presistentDataUnPackPath = BundleUtils.PersistentPath + "/";
        Exception? failure = null;
        for (int attempt = 0; attempt < CopyAttempts; attempt++)
        {
            if (attempt > 0) yield return Wait.Seconds(1f);
            // Streamed into the copy as it is read: a package is bounded by the disk, not by memory.
            var copy = new PackageCopy(presistentDataZipPath);
            if (copy.Error != null)
            {
                failure = copy.Error;
                if (BundleUtils.IsDiskFull(failure)) break;
                continue;
            }
            using var request = new WebRequest(streamAssetsZipPath) { DownloadHandler = copy.Handler };
            request.Timeout = 15;
            yield return request.Send();
            failure = copy.Close();
            if (!string.IsNullOrEmpty(request.Error) && failure == null)
            {
                copy.Delete();
                if (request.Error.Contains("Disk full", StringComparison.Ordinal) || request.Error.Contains("Out of memory", StringComparison.Ordinal))
                {
                    AskToQuit();
                    yield break;
                }
                Qz.Debugger.LogFormatColor("red", "error = {0}", request.Error);
                failure = new IOException($"cannot read \"{streamAssetsZipPath}\": {request.Error}");
                continue;
            }
            if (failure != null)
            {
                copy.Delete();
                if (BundleUtils.IsDiskFull(failure)) break;
                continue;
            }
            Qz.Debugger.LogFormatColor("yellow", "下载成功,进入解压缩.");
            Qz.Debugger.LogFormatColor("yellow", "streamAssetsZipPath = {0}, bytes lenghth = {1}, copy finished = {2}, Platform = {3}",
                streamAssetsZipPath, copy.Handler.receivedBytes, File.Exists(presistentDataZipPath), BundleUtils.PlatformFolder);
            var engine = EngineLoop.Current;
            var thread = new Thread(argument =>
            {
                // The library's writer reads the data folder through the engine; nothing else of it is touched here.
                engine?.MakeCurrent();
                Unpack(argument);
            }) { IsBackground = true, Name = "Unpack " + PackageName };
            thread.Start(new List<string> { presistentDataZipPath, presistentDataUnPackPath });
            yield break;
        }
        Failed(failure!, streamAssetsZipPath);
    }

    // The worker: it touches only files, the progress field and the dispatcher's queue.
    private void Unpack(object? argument)
    {
        var paths = (List<string>)argument!;
        string package = paths[0], target = paths[1];
        try
        {
            ZipUtils.Unpack(package, target, p => unpackProgress = p);
            CheckConfiguration(package);
            File.Delete(package);
            MainThreadDispatcher.RunOnMainThread(() => StartTask(Finish()), 0);
        }
        catch (Exception e)
        {
            try { File.Delete(package); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            MainThreadDispatcher.RunOnMainThread(() => Failed(e, package), 0);
        }
    }

    // A package that brings no readable configuration would be unpacked again on every start of LoadLocalConfig.
    private static void CheckConfiguration(string package)
    {
        string path = BundleUtils.GetLocalConfigPath();
        string entry = BundleUtils.PlatformFolder + "/" + Path.GetFileName(path);
        if (!File.Exists(path)) throw new InvalidDataException($"the package has no \"{entry}\"");
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) is not JsonObject)
                throw new JsonException("the top level is not a JSON object");
        }
        catch (JsonException e)
        {
            File.Delete(path);
            throw new InvalidDataException($"the package's \"{entry}\" cannot be read: {e.Message}", e);
        }
    }

    private IEnumerator Finish()
    {
        BundleManager.SetBundleDecompress(true);
        // This build's content is in place: from now on a start of this version needs no unpack.
        Qz.Utils.StoreAppVersion();
        BundleManager.OnDecompressFinished?.Invoke();
        OnMessage(BundleCode.DecompressDone, null, []);
        yield return null;
        Qz.Debugger.LogFormatColor("green", "解压缩结束时间：{0}", DateTime.UtcNow.ToString());
        ChangeState(BundleState.LoadLocalConfig);
    }

    private void Failed(Exception e, string package)
    {
        // The per-frame progress stops: the question or the lost-resource title stays on screen.
        unpackProgress = float.NaN;
        if (BundleUtils.IsDiskFull(e))
        {
            Qz.Debugger.LogError($"unpacking \"{package}\" stopped: the disk is full ({e.Message})");
            AskToQuit();
            return;
        }
        Qz.Debugger.LogError($"unpacking \"{package}\" failed: {e.Message}");
        // One question per failure: the answer tries the unpack once more, No on the screen quits.
        OnMessage(BundleCode.ResourceLost, _ => ChangeState(BundleState.Decompress), []);
    }

    private void AskToQuit() => OnMessage(BundleCode.DiskFull, _ => Qz.Utils.KillApplication(), []);
}
