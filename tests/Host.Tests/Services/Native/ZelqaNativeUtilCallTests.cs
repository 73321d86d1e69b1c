/*
 * Compares what ZelqaNativeUtil asks of Java with the calls recorded by the desktop bridge. The
 * main theory runs one operation per case and expects one recorded call on a given class, with
 * exact method name and arguments. Other tests check the operations that answer without Java, the
 * values taken from the device profile, and the failures for wrong signatures. The last one
 * removes classes through the settings and checks the fallback answers. Reading Instance can
 * itself cause calls, so tests that count calls clear the record after it.
 */
using Engine;
using Host.Tests.Services;
using Platform.Java;
using Platform.Settings;
using D = ZelqaJavaClasses;

namespace Host.Tests.Services.Native;

/// <summary>Every Java-facing operation of the device bridge against the desktop bridge's call record.</summary>
public sealed class ZelqaNativeUtilCallTests : IDisposable
{
    /// <summary>
    /// Swapped for a rig with missing classes in the last test, so it is not readonly; Dispose ends
    /// the current one.
    /// </summary>
    private ServicesRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Run ignores the operation's result, since the theory looks only at the recorded call;
    /// results are checked in the device facts test.
    /// </summary>
    public sealed record CallCase(string Operation, Action<ZelqaNativeUtil> Run, string JavaClass, string Call)
    {
        /// <summary>
        /// Names the case in test output. The suffixes /2 and /3 tell the DownloadApk overloads
        /// apart by their argument count.
        /// </summary>
        public override string ToString() => Operation;
    }

    /// <summary>
    /// The call record shows a byte array by its length, so these ten bytes appear as byte[10] and
    /// their content is not compared.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0];

    /// <summary>
    /// The Java name does not follow from the C# one: getPhysicalMemory calls getTotalRamSpace,
    /// getChannel calls getChanel, and both copy operations end in copyToClipboar.
    /// HapticFeedbackShake(1, 2, 300) passes on just its last number, as the long 300L. The
    /// three-argument DownloadApk adds the object name "ZelqaNativeUtil" before the flag. These
    /// spellings are what the Java side is asked for, so a rename here has to match the bridge.
    /// </summary>
    public static TheoryData<CallCase> Calls() => new()
    {
        new("GetOSVersion", u => u.GetOSVersion(), D.NativeUtil, "getOSVersion()"),
        new("GetCurrentNetStatue", u => u.GetCurrentNetStatue(), D.NativeUtil, "getCurrentNetStatue()"),
        new("GetTotalDiskSpace", u => u.GetTotalDiskSpace(), D.NativeUtil, "getTotalDiskSpace()"),
        new("GetFreeDiskSpace", u => u.GetFreeDiskSpace(), D.NativeUtil, "getFreeDiskSpace()"),
        new("GetMcc", u => u.GetMcc(), D.NativeUtil, "getMcc()"),
        new("GetLanguage", u => u.GetLanguage(), D.NativeUtil, "getLanguage()"),
        new("GetCountry", u => u.GetCountry(), D.NativeUtil, "getCountry()"),
        new("GetSimCountry", u => u.GetSimCountry(), D.NativeUtil, "getSimCountry()"),
        new("getMaxCpuFreq", u => u.getMaxCpuFreq(), D.NativeUtil, "getMaxCpuFreq()"),
        new("getMinCpuFreq", u => u.getMinCpuFreq(), D.NativeUtil, "getMinCpuFreq()"),
        new("getCurCpuFreq", u => u.getCurCpuFreq(), D.NativeUtil, "getCurCpuFreq()"),
        new("getNumberOfCPUCores", u => u.getNumberOfCPUCores(), D.NativeUtil, "getNumberOfCPUCores()"),
        new("getPhysicalMemory", u => u.getPhysicalMemory(), D.NativeUtil, "getTotalRamSpace()"),
        new("getABTestType", u => u.getABTestType(), D.NativeUtil, "getABTestType()"),
        new("getBootUpTime", u => u.getBootUpTime(), D.NativeUtil, "getBootUpTime()"),
        new("getVersionCode", u => u.getVersionCode(), D.NativeUtil, "getVersionCode()"),
        new("getVersionName", u => u.getVersionName(), D.NativeUtil, "getVersionName()"),
        new("getAndroidId", u => u.getAndroidId(), D.NativeUtil, "getAndroidId()"),
        new("getIMEI", u => u.getIMEI(), D.NativeUtil, "getIMEI()"),
        new("getModel", u => u.getModel(), D.NativeUtil, "getModel()"),
        new("getBoard", u => u.getBoard(), D.NativeUtil, "getBoard()"),
        new("getBranch", u => u.getBranch(), D.NativeUtil, "getBranch()"),
        new("getDevice", u => u.getDevice(), D.NativeUtil, "getDevice()"),
        new("getDisplay", u => u.getDisplay(), D.NativeUtil, "getDisplay()"),
        new("getProduct", u => u.getProduct(), D.NativeUtil, "getProduct()"),
        new("getCodeName", u => u.getCodeName(), D.NativeUtil, "getCodeName()"),
        new("getBuildID", u => u.getBuildID(), D.NativeUtil, "getBuildID()"),
        new("getChannel", u => u.getChannel(), D.NativeUtil, "getChanel()"),
        new("doRateUsAtGP", u => u.doRateUsAtGP(), D.NativeUtil, "doRateUsAtGP()"),
        new("doRateUsAtAmazon", u => u.doRateUsAtAmazon(), D.NativeUtil, "doRateUsAtAmazon()"),
        new("isAllowedNotification", u => u.isAllowedNotification(), D.NativeUtil, "isNotificationsEnabled(activity)"),
        new("IsFullScreenDevice", u => u.IsFullScreenDevice(), D.NativeUtil, "hasNotch(activity)"),
        new("isGPAvailable", u => u.isGPAvailable(), D.NativeUtil, "isGPAvailable(activity)"),
        new("isHasGooglePlayServices", u => u.isHasGooglePlayServices(true), D.NativeUtil, "isHasGooglePlayServices(activity, true)"),
        new("OpenApp", u => u.OpenApp("com.other.app"), D.NativeUtil, "openApp(\"com.other.app\")"),
        new("isAppExist", u => u.isAppExist("com.other.app"), D.NativeUtil, "isAppExist(\"com.other.app\")"),
        new("shakeDeviceWithTime", u => u.shakeDeviceWithTime(300), D.NativeUtil, "startVibrator(activity, 300L)"),
        new("HapticFeedbackShake", u => u.HapticFeedbackShake(1, 2, 300), D.NativeUtil, "startVibrator(activity, 300L)"),
        new("GetDeviceId", u => u.GetDeviceId(), D.NativeUtil, "getAndroidId()"),
        new("GetDevicePlatform", u => u.GetDevicePlatform(), D.NativeUtil, "getModel()"),
        new("pullupAppReview", u => u.pullupAppReview(), D.NativeUtil, "doRateUsAtGP()"),
        new("SaveToGallery", u => u.SaveToGallery(Png), D.BitmapUtil, "saveImageToGalleryByFilePath(activity, byte[10])"),
        new("SaveToGalleryByPathOnAndroid", u => u.SaveToGalleryByPathOnAndroid("shot.png"), D.BitmapUtil, "saveImageToGalleryByFilePath(activity, \"shot.png\")"),
        new("SaveToGalleryByBase64DataOnAndroid", u => u.SaveToGalleryByBase64DataOnAndroid("AAAA"), D.BitmapUtil, "saveImageToGalleryByBase64Data(activity, \"AAAA\")"),
        new("printKeyHash", u => u.printKeyHash(), D.Commons, "printKeyHash(activity)"),
        new("showToast", u => u.showToast("hi"), D.Commons, "showToast(activity, \"hi\")"),
        new("copyToClipboarAos", u => u.copyToClipboarAos("x"), D.Commons, "copyToClipboar(activity, \"x\")"),
        new("CopyToClipboard", u => u.CopyToClipboard("x"), D.Commons, "copyToClipboar(activity, \"x\")"),
        new("DownloadApk/2", u => u.DownloadApk("ftp://h/a.apk", "a"), D.ApkDownloadManager, "downloadApk(activity, \"ftp://h/a.apk\", \"a\")"),
        new("DownloadApk/3", u => u.DownloadApk("ftp://h/a.apk", "a", true), D.ApkDownloadManager,
            "downloadApk(activity, \"ftp://h/a.apk\", \"a\", \"ZelqaNativeUtil\", true)"),
    };

    [Theory, MemberData(nameof(Calls))]
    public void Each_operation_makes_its_one_Java_call_with_its_arguments_in_order(CallCase c)
    {
        var util = ZelqaNativeUtil.Instance!;
        // Instance is read first and the record cleared after it, so calls made while creating the
        // component are not counted as the operation's.
        _rig.Bridge.ClearCalls();
        c.Run(util);
        // Calls on ClassClass are left out, so that looking up a class does not count beside the
        // operation's own call.
        var made = _rig.Bridge.Calls.Where(x => x.ClassName != DesktopJavaBridge.ClassClass).ToArray();
        // Assert.Single fails on no call as well as on two, which makes the index 0 on the next
        // line valid.
        Assert.Equal(c.JavaClass, Assert.Single(made).ClassName);
        Assert.Equal(c.Call, made[0].ToString());
    }

    [Fact]
    public void The_fixed_answers_make_no_Java_call()
    {
        var util = ZelqaNativeUtil.Instance!;
        _rig.Bridge.ClearCalls();
        Assert.Equal(0L, util.GetMemoryUsage());
        // Read in the order top, left, bottom, right, though as each value is 0 a swapped pair
        // would not show here.
        Assert.Equal([0f, 0f, 0f, 0f], new[] { util.GetSafeAreaInsetsTop(), util.GetSafeAreaInsetsLeft(), util.GetSafeAreaInsetsBottom(), util.GetSafeAreaInsetsRight() });
        Assert.Empty(_rig.Bridge.Calls);
    }

    [Fact]
    public void Device_facts_come_from_the_machine_and_its_profile()
    {
        // The profile is set before the utility is used, so the answers below must come from it
        // and not from the real machine.
        Device.Override(new DeviceProfile { Model = "Pixel Test", ProcessorCount = 6, MemoryMb = 2048, UniqueIdentifier = "abc123" });
        var util = ZelqaNativeUtil.Instance!;
        Assert.Equal("Pixel Test", util.GetDevicePlatform());
        Assert.Equal(6L, util.getNumberOfCPUCores());
        // 2048 MB is 2,147,483,648 bytes, one more than an int can hold. The L suffix makes the
        // product a long; without it the constant expression would not compile.
        Assert.Equal(2048L * 1048576, util.getPhysicalMemory());
        Assert.Equal("abc123", util.GetDeviceId());
        // The IMEI answer is an empty string, not null, so callers can use it as text.
        Assert.Equal("", util.getIMEI());
        Assert.Equal("desktop", util.getChannel());
        Assert.Equal(Application.Version, util.getVersionName());
        Assert.True(util.isAllowedNotification());
    }

    [Fact]
    public void A_wrong_signature_fails_like_a_missing_Java_method()
    {
        var device = new JavaClass(D.NativeUtil);
        // Passes the int 300 where the working operation passes the long 300L; the bridge must not
        // convert it.
        Assert.Throws<JavaBridgeException>(() => device.CallStatic<long>("startVibrator", ZelqaNativeUtil.SingletonHolder.instance_context, 300));
        // Here the arguments are right for getTotalDiskSpace and the requested return type int is
        // what fails, so a signature includes its result.
        Assert.Throws<JavaBridgeException>(() => device.CallStatic<int>("getTotalDiskSpace"));
        // Called with no arguments and no result type, which must fail in the same way as the two
        // above.
        Assert.Throws<JavaBridgeException>(() => device.CallStatic("getPathMemory"));
    }

    [Fact]
    public void Classes_removed_by_the_settings_are_not_found_and_their_operations_do_nothing()
    {
        // The standard rig has to end before one with the three classes removed takes over;
        // Instance is read only after that.
        _rig.Dispose();
        _rig = new ServicesRig(new ServiceSettings { Java = new JavaSettings { MissingClasses = [D.NativeUtil, D.Commons, D.BitmapUtil] } });
        var util = ZelqaNativeUtil.Instance!;
        Assert.Null(D.FindClass(D.NativeUtil));
        // A missing class gives null and an error line that names it, checked below. The download
        // class was not removed, so loading it still works.
        Assert.Null(ZelqaNativeUtil.LoadJavaClass(D.Commons));
        Assert.NotNull(ZelqaNativeUtil.LoadJavaClass(D.ApkDownloadManager));
        Assert.Contains(_rig.Messages(LogKind.Error), m => m.Contains(D.Commons, StringComparison.Ordinal));
        // Without the Java class the disk check answers true, so a caller is not stopped for lack
        // of space, while saving an image answers false.
        Assert.True(util.IsEnoughDisk(100));
        Assert.False(util.SaveToGallery([1, 2, 3]));
        // Has no result to check; it must simply return without throwing when its class is
        // missing.
        util.showToast("not shown");
        Assert.Equal("", util.getModel());
        // The names are used as patterns, which works because they are constants. No call on a
        // removed class may be recorded, so the operations have to stop before they reach Java.
        Assert.DoesNotContain(_rig.Bridge.Calls, c => c.ClassName is D.NativeUtil or D.Commons or D.BitmapUtil);
    }
}
