namespace Platform.Account;

/// <summary>The configured account library could not be loaded; the message names its path.</summary>
public sealed class AccountLibraryException(string message, Exception? inner = null) : Exception(message, inner);
