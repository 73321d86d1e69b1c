/// <summary>The answers of the phone's tracking-authorisation service.</summary>
public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
    LowVersion = 4,
}
