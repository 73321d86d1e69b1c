namespace Platform.Settings;

/// <summary>A services settings file that cannot be used; the message names the file and the key.</summary>
public sealed class ServiceSettingsException(string message) : Exception(message);
