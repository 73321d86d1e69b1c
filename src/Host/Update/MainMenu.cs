/*
 * Subscribes to the update pipeline's messages, then starts the pipeline's check once the view is
 * ready. Each message lands in OnBundleMessage, which stores its code and any answer callback
 * before it changes the view. That stored state links the rest: the buttons choose their action by
 * the last code, and OnUpdate polls it for AllDone, so the game starts from a frame update and not
 * from inside message handling.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using LuaFramework;

/// <summary>
/// The loading screen and the starter of the application: in its first frame it keeps the screen awake, picks the
/// built-in language, shows the loading view and starts the pipeline; it turns every pipeline message into a title,
/// a progress bar, a progress text or a Yes/No dialog; on the first AllDone it starts the game once.
/// </summary>
public class MainMenu : Manager
{
    public SceneObject? loadingRoot;
    public Text? loadTitle;
    public Slider? loadSlider;
    public Text? loadProgressText;
    public SceneObject? loading;
    /// <summary>
    /// The code of the latest message, whether or not a dialog is open. A later message therefore
    /// changes what Yes and No do.
    /// </summary>
    public BundleCode bundleCode;
    public SceneObject? errorPanel;
    public Button? btnYes;
    public Text? yesText;
    public Button? btnNo;
    public Text? noText;
    public Text? errorText;
    public bool initLua;
    public SceneObject? splashPanel;
    public string? newUpdateUrl;
    /// <summary>
    /// The answer callback of the last message that carried one; a message with a null or absent
    /// second argument keeps the former. It is only ever called with true, since No either quits or
    /// does nothing.
    /// </summary>
    private BundleBehaviorsBase.BundleMsgCallback? _delegate;

    private Qz.EventHandler? _handler;

    protected override void OnCreate()
    {
        _handler = OnBundleMessage;
        Qz.EventManager.AddListener(BundleBehaviorsBase.OnBundleMsg, _handler);
    }

    protected override void OnDestroy()
    {
        if (_handler != null) Qz.EventManager.RemoveListener(BundleBehaviorsBase.OnBundleMsg, _handler);
    }

    protected override void OnStart()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        errorPanel?.SetActive(false);
        // Runs before OnCheck because titles and dialogs take their texts from this same manager.
        LanguageTextManager.Instance.InitExtra();
        splashPanel?.SetActive(false);
        loadingRoot?.SetActive(true);
        // Comes last, so that messages raised by the check find the panels already in their
        // starting state.
        BundleManager.Instance?.OnCheck();
    }

    protected override void OnUpdate()
    {
        if (bundleCode != BundleCode.AllDone || initLua) return;
        // Set before StartUp, so a start that throws is not tried again on the next frame.
        initLua = true;
        GameFacade.Instance.StartUp();
        GetGameManager()?.OnInitialize();
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
    }

    /// <summary>Shows the dialog for a question; <paramref name="size"/> fills the mobile-data text.</summary>
    public void SetErrorInfo(BundleCode code, long size)
    {
        // Opens the panel for any code, but a code without a case below would show the previous
        // dialog's texts.
        errorPanel?.SetActive(true);
        switch (code)
        {
            case BundleCode.NetUnavailable:
                Dialog(1, 10, 13);
                break;
            case BundleCode.MobileSignals:
                // Dialog first puts in the raw text 2; the assignment below replaces it with the
                // size filled in. The 0 hides No.
                Dialog(2, 11, 0);
                // The table's text is the format; a plain replace keeps stray braces in a translation harmless.
                if (errorText != null) errorText.Content = Text(2).Replace("{0}", BundleUtils.FormatSize(size), StringComparison.Ordinal);
                break;
            case BundleCode.NewUpdate:
                Dialog(3, 11, 12);
                break;
            case BundleCode.DiskFull:
                Dialog(7, 14, 0);
                break;
            case BundleCode.ResourceLost:
                // The step's answer is the way on (restore the shipped content, or quit); No always quits.
                Dialog(6, 10, 13);
                break;
        }
    }

    public void OnYesClick()
    {
        Qz.Debugger.LogFormat("OnYesClick bundleCode:{0}", bundleCode);
        switch (bundleCode)
        {
            case BundleCode.NetUnavailable:
            case BundleCode.MobileSignals:
            case BundleCode.ResourceLost:
                // Hidden before the callback runs: if the callback raises another question at
                // once, hiding afterwards would close that new dialog.
                errorPanel?.SetActive(false);
                _delegate?.Invoke(true);
                break;
            case BundleCode.NewUpdate:
                // The panel stays open and the callback is not called, so the pipeline gets no
                // answer from this dialog.
                if (!string.IsNullOrEmpty(newUpdateUrl)) ZelqaNativeUtil.Instance?.OpenUrl(newUpdateUrl);
                break;
            case BundleCode.DiskFull:
                Qz.Utils.KillApplication();
                break;
        }
    }

    public void OnNoClick()
    {
        // MobileSignals and DiskFull are absent because their dialogs hide the No button.
        if (bundleCode is BundleCode.NewUpdate or BundleCode.NetUnavailable or BundleCode.ResourceLost) Qz.Utils.KillApplication();
    }

    private void OnBundleMessage(params object?[] args)
    {
        // The arguments are the code, the callback and an array of values, in that order. A
        // message that does not begin with a code changes nothing.
        if (args.Length == 0 || args[0] is not BundleCode code) return;
        bundleCode = code;
        if (args.Length > 1 && args[1] != null) _delegate = args[1] as BundleBehaviorsBase.BundleMsgCallback;
        var values = args.Length > 2 ? args[2] as object?[] : null;
        switch (code)
        {
            case BundleCode.Start:
                loading?.SetActive(false);
                break;
            case BundleCode.NetUnavailable:
                SetErrorInfo(code, 0);
                break;
            case BundleCode.MobileSignals:
                SetErrorInfo(code, Long(values, 0));
                break;
            case BundleCode.NewUpdate:
                newUpdateUrl = values is { Length: > 0 } ? values[0]?.ToString() : null;
                SetErrorInfo(code, 0);
                break;
            case BundleCode.Decompressing:
                // DownloadMapFinish hides the whole view, so unpacking that follows it has to show
                // the view again.
                if (loadingRoot is { ActiveSelf: false }) loadingRoot.SetActive(true);
                Title(4);
                Percentage(values);
                break;
            case BundleCode.DecompressDone:
            case BundleCode.DataLoadDone:
                Title(5);
                break;
            case BundleCode.ResourceLost:
                Title(6);
                SetErrorInfo(code, 0);
                break;
            case BundleCode.DiskFull:
                SetErrorInfo(code, 0);
                break;
            case BundleCode.DownloadStart:
                Title(8);
                break;
            case BundleCode.Downloading:
                // Bytes done and bytes in total: 512 of 2048 sets the bar to 0.25. A missing value
                // counts as 0.
                long done = Long(values, 0), total = Long(values, 1);
                // Nothing to fetch yet: an empty bar, not a division by zero.
                if (loadSlider != null) loadSlider.Value = total > 0 ? (float)done / total : 0f;
                if (loadProgressText != null) loadProgressText.Content = string.Format("{0}/{1}", BundleUtils.FormatSize(done), BundleUtils.FormatSize(total));
                break;
            case BundleCode.DownloadDone:
                Title(9);
                break;
            case BundleCode.DataLoadStart:
                Title(4);
                break;
            case BundleCode.DataLoading:
                Title(4);
                Percentage(values);
                break;
            case BundleCode.DownloadMapFinish:
                loadingRoot?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Takes text ids; a no of 0 means a dialog without a No button.
    /// </summary>
    private void Dialog(int message, int yes, int no)
    {
        if (errorText != null) errorText.Content = Text(message);
        if (yesText != null) yesText.Content = Text(yes);
        btnNo?.SceneObject.SetActive(no != 0);
        if (no != 0 && noText != null) noText.Content = Text(no);
    }

    private void Title(int id)
    {
        var text = Text(id);
        // Progress messages repeat the same title, so the text is assigned only when it differs.
        if (loadTitle != null && loadTitle.Content != text) loadTitle.Content = text;
    }

    private void Percentage(object?[]? values)
    {
        // Only a float is accepted; a double or an int reads as 0. The bar takes the fraction and
        // the text the percentage: 0.25 shows as 25.00%, with the current culture's decimal
        // separator.
        float p = values is { Length: > 0 } && values[0] is float f ? f : 0f;
        if (loadSlider != null) loadSlider.Value = p;
        if (loadProgressText != null) loadProgressText.Content = string.Format("{0}%", (p * 100).ToString("f2", CultureInfo.CurrentCulture));
    }

    private static string Text(int id) => LanguageTextManager.Instance.GetExtraText(id);

    // A number argument; anything else (a text, nothing) reads as 0 rather than failing the message.
    private static long Long(object?[]? values, int index) =>
        values != null && index < values.Length && values[index] is IConvertible v and not string
            ? Convert.ToInt64(v, CultureInfo.InvariantCulture)
            : 0;
}
