/*
 * Finishes or drops an interrupted install first, then reads the installed version and bundle
 * table into the shared Driver, has broken entries repaired and moves on. A file in use makes the
 * step enter itself again every 0.2 seconds, with the two busy fields carrying the wait from one
 * run to the next. A missing or unreadable file ends in Reunpack instead.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The LoadLocalConfig step: reads "BundleConfig.txt" into the driver and goes on to LoadBundleFiles; a missing
/// or unreadable file leads, after a disk check, to unpacking the shipped package.
/// </summary>
public class BundleLoadLocalConfig : BundleBehaviorsBase
{
    // Seconds a held-open file is waited for before one error names it; the wait goes on.
    internal const double HeldOpenReportSeconds = 10;

    /// <summary>
    /// Engine time at which the current wait began; -1 means no wait is running.
    /// </summary>
    private double _busySince = -1;
    private bool _busyReported;

    public override void BundleBehaviorsRun()
    {
        string path = BundleUtils.GetLocalConfigPath();
        // Must come before the file is looked at: a committed journal moves files and rewrites
        // this configuration, so reading earlier would give the old version and table.
        BundleJournal.Recover();
        if (File.Exists(path))
        {
            if (Qz.FileUtils.IsFileInUse(path))
            {
                Qz.Debugger.LogFormatColor("red", "加载本地bundle配置文件结束时间：{0}， 配置文件占用中,重新请求.", DateTime.UtcNow.ToLongTimeString());
                ReportHeldOpen(path);
                StartTask(ChangeStateDelay(BundleState.LoadLocalConfig, 0.2f));
                return;
            }
            // The file is free again, so a later hold gets its own full wait and its own error.
            _busySince = -1;
            _busyReported = false;
            JsonObject config;
            try
            {
                var text = File.ReadAllText(path, Encoding.UTF8);
                // Valid JSON of another kind, such as an array or a bare null, is thrown into the
                // same catch as broken text.
                config = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not a JSON object");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                Qz.Debugger.LogFormatColor("red", "e = {0}", e);
                Log.Warning($"the content configuration \"{path}\" cannot be read ({e.Message}); the shipped content is unpacked again");
                Reunpack();
                return;
            }
            Driver!.LocalBundleVersion = CommonExtensions.GetString(config, BundleUtils.KeyBundleVersion, string.Empty);
            Driver.LocalBundleConfigs = CommonExtensions.GetJson(config, BundleUtils.KeyBundleConfig);
            Qz.Debugger.LogFormatColor("red", "加载本地bundle配置文件 LocalBundleVersion = {0}", Driver.LocalBundleVersion);
            // Checked after the table is in the driver and before the state changes, so Repair is
            // called before LoadBundleFiles is entered.
            var broken = InstalledContent.Broken(Driver.LocalBundleConfigs);
            if (broken.Count > 0) InstalledContent.Repair(Driver, broken);
            ChangeState(BundleState.LoadBundleFiles);
            return;
        }
        Reunpack();
    }

    // Two frames later, and only with 100 MB free, the shipped package is unpacked.
    private void Reunpack()
    {
        Qz.Debugger.LogFormatColor("red", "加载本地bundle配置文件结束时间：{0}, 出现错误重新解压缩", DateTime.UtcNow.ToLongTimeString());
        StartTask(ChangeStateDelayCallback(BundleState.Decompress, BundleUtils.DecompressDelayMb,
            () => StartTask(ChangeStateCheckDisk(BundleState.Decompress, BundleUtils.DecompressDiskMb, null, 0)), 0));
    }

    private void ReportHeldOpen(string path)
    {
        double now = Time.RealTimeSinceStartup;
        if (_busySince < 0) _busySince = now;
        // Logs once per wait: if the first busy run is at 100 s, the retries stay silent until 110
        // s, one error follows, and the flag silences the rest.
        if (_busyReported || now - _busySince < HeldOpenReportSeconds) return;
        _busyReported = true;
        Qz.Debugger.LogError($"the content configuration \"{path}\" has been held open by another program for {HeldOpenReportSeconds:0} s; still waiting for it");
    }
}
