/// <summary>How the device reaches the internet.</summary>
public enum NetWorkType
{
    Unavailable = 0,
    WIFI = 1,
    MobileSignals = 2,
}
