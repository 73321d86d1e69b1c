namespace Engine;

/// <summary>Receives the advertising identifier, whether tracking is enabled, and an error text.</summary>
public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

/// <summary>Called when the system reports low memory.</summary>
public delegate void LowMemoryCallback();

/// <summary>Receives one log message, its stack trace and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogKind type);
