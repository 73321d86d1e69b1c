using Scripting;

/// <summary>
/// One call to the game-server API: the operation appended to the runner's base URL, its JSON body, the flags for
/// the loading indicator and the failure dialog, and the callbacks. Owned and recycled by the scripts.
/// </summary>
[ScriptClass]
public class NetMessageData
{
    public Action<string>? succesHandler;
    public Action<string>? errorHandler;
    public string content = string.Empty;
    public string operation = string.Empty;
    /// <summary>The request's error text after a reported failure.</summary>
    public string error = string.Empty;
    /// <summary>The HTTP status after a reported failure.</summary>
    public long responseCode = -1;
    /// <summary>False keeps the record out of the pool after a reported failure.</summary>
    public bool isErrorAutoRelease = true;
    public bool isShowLoading = true;
    public bool isAutoHideLoading = true;
    public bool isCommonFailedAlert = true;
    /// <summary>Adds the header test: true.</summary>
    public bool isTest;
    /// <summary>Sent as the header uuid when not empty.</summary>
    public string uuid = string.Empty;
    public int svrversion;

    public void Init() { }

    /// <summary>Back to the state of a new record, except the last failure's error and status and the version.</summary>
    public void Release()
    {
        succesHandler = null;
        errorHandler = null;
        content = string.Empty;
        operation = string.Empty;
        isErrorAutoRelease = true;
        isShowLoading = true;
        isAutoHideLoading = true;
        isCommonFailedAlert = true;
        isTest = false;
        uuid = string.Empty;
    }
}
